using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;

/// <summary>
/// What one attempt came to, for the panels after it: how it ended (a walker, a wire, the
/// level's end), the coins and poo hits it earned, how far the bird got, and the best distance
/// of any attempt, kept under "bestdistance". Distances run along the whole way: each level
/// before this one counts its full length, so going further is always a higher number.
/// Sits on the bird, beside its controller, to see what touched it last.
/// </summary>
public sealed class RunRecord : Component, IFrameUpdate, IContactHandler
{
    public const string BestDistanceKey = "bestdistance";

    public enum Ending
    {
        /// <summary>Still running, or a death the record did not see the cause of.</summary>
        None,
        Walker,
        Wire,
        LevelEnd,
    }

    [NonCloned] private PlayerControl _player = null!;
    [NonCloned] private bool _inAttempt;
    [NonCloned] private int _coinsAtStart;
    [NonCloned] private float _before;
    [NonCloned] private float _farthest;
    [NonCloned] private Ending _cause;

    /// <summary>The attempt is over (the bird died or the level ended); the figures stay until the next one.</summary>
    public bool Ended { get; private set; }

    public Ending EndedBy { get; private set; }

    public int CoinsEarned { get; private set; }

    public int PooHits { get; private set; }

    /// <summary>Whole metres (world units) of the attempt, counted from the first level's start.</summary>
    public int Distance { get; private set; }

    /// <summary>The stored best, after this attempt was counted.</summary>
    public int BestDistance { get; private set; }

    /// <summary>This attempt raised the best.</summary>
    public bool NewBest { get; private set; }

    private GameManager Manager => GameManager.Instance!;

    protected override void OnCreated() => _player = Owner.GetComponent<PlayerControl>()!;

    protected override void OnStarted() => BestDistance = ReadBest();

    /// <summary>A poo landed on a walker (the hit's feedback calls this).</summary>
    public void CountHit()
    {
        if (_inAttempt && !Ended) PooHits++;
    }

    public void OnFrame() => Observe();

    /// <summary>Brings the record up to the present; a panel calls it before it shows the figures.</summary>
    public void Observe()
    {
        if (GameManager.Instance is not { IsDestroyed: false } gm) return;
        if (!_player.gameStart)
        {
            _inAttempt = false; // the bird waits at the start line
            return;
        }
        // A restart and the next first jump can come between two looks: a live bird after an ended attempt is a new one.
        if (!_inAttempt || (Ended && !_player.dead && !gm.LevelComplete)) Begin(gm);
        if (Ended) return;
        var along = Math.Clamp(Owner.Transform.Position.X - GameManager.StartX, 0f, gm.Distance);
        if (along > _farthest) _farthest = along;
        if (gm.LevelComplete)
        {
            _farthest = gm.Distance;
            End(Ending.LevelEnd);
        }
        else if (_player.dead) End(_cause);
    }

    private void Begin(GameManager gm)
    {
        _inAttempt = true;
        Ended = false;
        EndedBy = Ending.None;
        _cause = Ending.None;
        NewBest = false;
        PooHits = 0;
        CoinsEarned = 0;
        Distance = 0;
        _farthest = 0f;
        _coinsAtStart = gm.coins;
        _before = Math.Max(0, gm.level - 1) * gm.Distance;
    }

    private void End(Ending how)
    {
        Ended = true;
        EndedBy = how;
        CoinsEarned = Math.Max(0, Manager.coins - _coinsAtStart);
        Distance = (int)MathF.Min(MathF.Floor(_before + _farthest), int.MaxValue);
        var best = ReadBest();
        NewBest = Distance > best;
        if (NewBest)
        {
            Service<SettingsStore>().SetInt(BestDistanceKey, Distance);
            best = Distance;
        }
        BestDistance = best;
    }

    private int ReadBest()
    {
        var best = Service<SettingsStore>().GetInt(BestDistanceKey, 0);
        if (best >= 0) return best;
        Log.Warning($"The stored \"{BestDistanceKey}\" {best} is below 0; it is read as 0.");
        return 0;
    }

    /// <summary>The controller ahead of this component has already taken the contact: a contact that killed names the cause.</summary>
    public void OnContactStarted(SceneObject other)
    {
        if (Ended || _cause != Ending.None || !_player.dead) return;
        if (other.Tag == Tags.PowerLines) _cause = Ending.Wire;
        else if (other.Tag == Tags.Enemy) _cause = Ending.Walker;
    }

    public void OnContactKept(SceneObject other) { }

    public void OnContactStopped(SceneObject other) { }
}
