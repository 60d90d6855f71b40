using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;

/// <summary>
/// Plays the first attempt of a launch as a person would, to measure how fair the street is.
/// It sees only what the camera shows (the bird, and the walkers, wires and food in view), knows
/// the flap's feel, and acts through the same controls a player has, with a person's limits: each
/// decision takes effect 180 to 300 ms after what prompted it, presses come no faster than six a
/// second, every press and release is off by up to 40 ms, and heights and distances are misjudged
/// a little. It records the attempt; after it the pilot lets go and waits, or, asked to play on,
/// reads the panel for a moment, continues and plays the next attempt as it did the first.
/// </summary>
public sealed class HumanPilot : Component, IFrameUpdate, IPhysicsStep
{
    public const float ReactionMinSeconds = 0.18f;
    public const float ReactionMaxSeconds = 0.30f;
    public const float MinPressIntervalSeconds = 1f / 6f;
    public const float TimingJitterSeconds = 0.04f;
    public const float HeightErrorUnits = 0.2f;
    public const float PooAimErrorUnits = 0.3f;

    /// <summary>How long a tap holds the control.</summary>
    public const float TapSeconds = 0.1f;

    // Neither finger nor key can let go and press again, or press and let go, in no time.
    private const float MinEdgeGapSeconds = 0.06f;
    private const float LookBeforeStartSeconds = 0.8f;
    // A panel is read before it is tapped away; a dead bird's body freezes 2 s after some deaths.
    private const float LevelPanelSeconds = 1.5f;
    private const float DeathPanelSeconds = 2.5f;
    // From the frame the hand moves to the bird's answer: up to a frame until it is read, then the next frame.
    private const float FeltLagSeconds = 1.5f / 60f;
    private const float Step = GameClock.FixedStepSeconds;
    private const int HorizonSteps = 60;
    private const float WalkerMargin = 0.15f;
    private const float WalkerShaping = 5f;
    private const float WireMargin = 1.2f;
    private const float HeightCost = 2f;
    private const float WireSafety = 0.3f;
    private const float PooSpeed = 5f;
    private const float PooForce = 5f;
    private const float PooMass = 0.3f;
    private const float PooDrop = 0.5f;
    private const int MaxSeen = 24;
    // What the look ahead weighs: a life, against the terms that keep margins, get on and eat.
    private const float LifeCost = 1000f;
    private const float FoodWorth = 20f;
    private const float ProgressWorth = 10f;
    // The coins, lives and progress bar take the top of the picture.
    private const float ScreenTopFraction = 0.16f;
    // The heights above where the bird stands that a person may mean to keep it at.
    private static readonly float[] Heights = [0.7f, 1.3f, 1.9f, 2.5f, 3.1f, 3.7f, 4.3f, 4.9f, 5.5f, 6.1f];

    private HumanRecord _record = null!;
    private RandomSource _random = null!;
    private InputState _input = null!;

    // What the pilot means to do with the jump control, and when, in order: a few edges at most.
    private readonly float[] _queueAt = new float[8];
    private readonly bool[] _queueHeld = new bool[8];
    private int _queued;
    private bool _held;
    private float _lastPress = float.NegativeInfinity;
    private float _lastEdge = float.NegativeInfinity;
    private float _pooAt = float.NaN;
    private float _lastPoo = float.NegativeInfinity;
    private float _interval; // the held time gathered towards the next repeated flap, as the bird gathers it

    // Drawn afresh after each action: how slow the next one is, and how far off its judgement.
    private float _reaction;
    private float _heightError;
    private float _pooError;

    private float _now;
    private float _readySince = float.NaN;
    private float _onPanel;
    private HumanAttempt? _attempt;
    private double _startedAt;
    private double _lastHitAt = double.NaN;
    private int _lastLives = 3;
    private int _walkerHitsThisFrame;
    private bool _wireThisFrame;
    private int _pooHitsThisFrame;

    private readonly Walker[] _walkers = new Walker[MaxSeen];
    private int _walkerCount;
    private readonly Tracked[] _tracked = new Tracked[MaxSeen];
    private readonly Span3[] _wires = new Span3[2];
    private int _wireCount;
    private float _screenTop = float.MaxValue;
    private readonly Vector3[] _food = new Vector3[MaxSeen];
    private int _foodCount;
    private readonly float[] _feltAt = new float[8];
    private readonly bool[] _feltHeld = new bool[8];

    /// <summary>
    /// Puts a human-like player into every game scene the engine loads from now on, and returns its
    /// record: of the first attempt only, or of every attempt when it <paramref name="playsOn"/>.
    /// </summary>
    public static HumanRecord Attach(Engine engine, HumanStyle style = HumanStyle.Both, bool playsOn = false)
    {
        var record = new HumanRecord(style, playsOn);
        engine.SceneLoaded += scene =>
        {
            if (scene.Name != GameScene.SceneName) return;
            var pilot = scene.CreateObject("HumanPilot").AddComponent<HumanPilot>();
            pilot._record = record;
            pilot.Listen(scene);
        };
        return record;
    }

    public HumanStyle Style => _record.Style;

    /// <summary>The held time towards the next repeated flap, as the pilot reckons the bird has it.</summary>
    internal float HeldTowardsFlap => _interval;

    protected override void OnCreated()
    {
        _input = InputState.Of(Engine);
        // Its own draws, seeded from the run's: the street's draws stay those of the seed.
        _random = new RandomSource(unchecked(Service<RandomSource>().Seed * 7919 + 17));
        Rethink();
    }

    protected override void OnHidden() => _input.Hold(GameActions.Jump, false);

    // What a player notices of a hit: the life icon that flashes, the zap, the walker's splat.
    private void Listen(Scene scene)
    {
        var player = GameManager.Instance!.PlayerControl;
        for (var i = 0; i < player.statusLife.ChildCount; i++)
            player.statusLife.GetChild(i).GetChild(0).GetComponent<Feedback>()!
                .Add(new CallStep(this, static p => ((HumanPilot)p)._walkerHitsThisFrame++));
        player.ElectricFeedback.Add(new CallStep(this, static p => ((HumanPilot)p)._wireThisFrame = true));
        var hit = scene.Roots.FirstOrDefault(r => r.Name == GameScene.HitFeedbackName)?.GetComponent<Feedback>();
        hit?.Add(new CallStep(this, static p => ((HumanPilot)p)._pooHitsThisFrame++));
    }

    public void OnFrame()
    {
        if (GameManager.Instance is not { } gm || !Component.Exists(gm)) return;
        var player = gm.PlayerControl;
        _now += Clock.DeltaSeconds;
        Record(gm, player);
        if (_attempt is { Ended: true })
        {
            _input.Hold(GameActions.Jump, false);
            if (_record.PlaysOn) Continue(gm, player);
            return;
        }
        Act();
        if (!player.gameStart)
        {
            Begin();
            return;
        }
        if (player.dead || gm.LevelComplete) return;
        Look(gm);
        Steer(player);
        DropPoo(player);
    }

    /// <summary>
    /// The held time towards the next repeated flap, gathered as the bird gathers it, a physics step
    /// at a time, from the control as the bird has it in that step (the game itself lets go of it at
    /// a level's end, later in a frame than the pilot looks).
    /// </summary>
    public void OnPhysicsStep()
    {
        if (GameManager.Instance is not { } gm || !Component.Exists(gm) || !gm.PlayerControl.IsJumpHeld) return;
        _interval += Step;
        if (_interval >= PlayerControl.RepeatJumpSeconds) _interval = 0f;
    }

    /// <summary>Carries out what is due, in order: presses and releases of the jump control, and the poo.</summary>
    private void Act()
    {
        var done = 0;
        while (done < _queued && _now >= _queueAt[done])
        {
            var press = _queueHeld[done++];
            if (press == _held) continue;
            _held = press;
            if (press) _lastPress = _now;
            _lastEdge = _now;
            _input.Hold(GameActions.Jump, press);
        }
        if (done > 0)
        {
            Array.Copy(_queueAt, done, _queueAt, 0, _queued - done);
            Array.Copy(_queueHeld, done, _queueHeld, 0, _queued - done);
            _queued -= done;
        }
        if (!float.IsNaN(_pooAt) && _now >= _pooAt)
        {
            _pooAt = float.NaN;
            _lastPoo = _now;
            _input.Press(GameActions.Poo);
        }
    }

    /// <summary>After an attempt: the panel is read and continued from; once the bird waits at the start again, a fresh attempt.</summary>
    private void Continue(GameManager gm, PlayerControl player)
    {
        if (!player.gameStart && !player.dead && !gm.LevelComplete)
        {
            _attempt = null;
            _readySince = float.NaN;
            _onPanel = 0f;
            _queued = 0;
            _held = false;
            _pooAt = float.NaN;
            _lastHitAt = double.NaN;
            _lastLives = player.lives;
            return;
        }
        if (!gm.LevelCompleteUI.ActiveInHierarchy && !player.dead) return;
        _onPanel += Clock.UnscaledDeltaSeconds;
        if (_onPanel < (player.dead ? DeathPanelSeconds : LevelPanelSeconds)) return;
        _onPanel = 0f;
        _input.Press(GameActions.Continue);
    }

    /// <summary>Before the run: a look at the street once the loading screen is gone, then a tap that sets off.</summary>
    private void Begin()
    {
        var loading = Corvalen.Framework.CorvaManager.Instance?.LoadingCanvas;
        if (loading is { ActiveInHierarchy: true } || _attempt is not null) return;
        if (float.IsNaN(_readySince)) _readySince = _now;
        if (_now - _readySince < LookBeforeStartSeconds || _queued > 0 || _held) return;
        Tap(_now);
    }

    private void Record(GameManager gm, PlayerControl player)
    {
        var lives = player.lives;
        if (_attempt is null && player.gameStart)
        {
            _attempt = new HumanAttempt();
            _record.Attempts.Add(_attempt);
            _startedAt = Clock.GameSeconds;
            _lastLives = lives;
        }
        if (_attempt is { Ended: false } a)
        {
            var lost = _lastLives - lives;
            if (lost > 0)
            {
                var byWalkers = Math.Min(lost, _walkerHitsThisFrame);
                a.LivesToWalkers += byWalkers;
                a.LivesToWires += lost - byWalkers;
                for (var i = 0; i < byWalkers; i++)
                {
                    if (!double.IsNaN(_lastHitAt)) a.HitGaps.Add(Clock.GameSeconds - _lastHitAt);
                    _lastHitAt = Clock.GameSeconds;
                    a.WalkerHits++;
                }
                if (player.dead) a.DeathCause = _wireThisFrame ? "wire" : "walker";
            }
            a.PooHits += _pooHitsThisFrame;
            a.SecondsAlive = Clock.GameSeconds - _startedAt;
            if (player.dead || gm.LevelComplete)
            {
                a.Ended = true;
                a.Finished = gm.LevelComplete && !player.dead;
            }
        }
        _lastLives = lives;
        _walkerHitsThisFrame = 0;
        _wireThisFrame = false;
        _pooHitsThisFrame = 0;
    }

    /// <summary>What is on screen now: the walkers, the wires and the food in the camera's view.</summary>
    private void Look(GameManager gm)
    {
        _walkerCount = 0;
        _foodCount = 0;
        _wireCount = 0;
        if (!CameraView.TryGetLive(Scene, out var view, CameraView.PortraitAspect)) return;
        Engine.Services.TryGet<IPoseProvider>(out var poses);
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var obj = roots[i];
            if (!obj.ActiveInHierarchy) continue;
            if (obj.Tag == Tags.Enemy && _walkerCount < MaxSeen)
            {
                if (!Bounds.TryGetDrawn(obj, poses, out var drawn) || !view.Intersects(drawn)) continue;
                // What a person reads off the figure: where it stands, how wide and how tall it is.
                var x = obj.Transform.Position.X;
                var scale = obj.Transform.LocalScale;
                var capsule = obj.GetComponent<CapsuleCollider>();
                var half = capsule is null ? drawn.Extents.X : capsule.Radius * scale.X;
                var top = capsule is null ? drawn.Max.Y : obj.Transform.Position.Y + (capsule.Center.Y + capsule.Height / 2f) * scale.Y;
                _walkers[_walkerCount++] = new Walker(x, half, top, Track(obj, x));
            }
            else if (obj.Tag == Tags.Food && _foodCount < MaxSeen && obj.ChildCount > 2 && obj.GetChild(2).ActiveSelf)
            {
                var p = obj.Transform.Position;
                if (view.Intersects(new Bounds(p, new Vector3(0.5f)))) _food[_foodCount++] = p;
            }
        }
        SeeWires(gm.PowerLinesA, view);
        SeeWires(gm.PowerLinesB, view);
        _screenTop = ScreenTop(view, gm.Player.Transform.Position.X);
    }

    private void SeeWires(SceneObject lines, in CameraView view)
    {
        if (!lines.ActiveInHierarchy || lines.GetComponent<BoxCollider>() is not { } box) return;
        var bounds = new Bounds(lines.Transform.Position + box.Center, box.Size / 2f);
        if (!view.Intersects(bounds)) return;
        _wires[_wireCount++] = new Span3(bounds.Min.X, bounds.Max.X, bounds.Min.Y);
    }

    /// <summary>How high the bird can go and still be seen under the counters at the top of the picture.</summary>
    private static float ScreenTop(in CameraView view, float x)
    {
        float low = GameManager.StartY, high = GameManager.StartY + 30f;
        for (var i = 0; i < 16; i++)
        {
            var mid = (low + high) / 2f;
            if (view.TryProject(new Vector3(x, mid, 0f), out var at) && at.Y > ScreenTopFraction) low = mid;
            else high = mid;
        }
        return low;
    }

    /// <summary>How fast a walker seen before moves along the street, judged from where it was.</summary>
    private float Track(SceneObject walker, float x)
    {
        var free = -1;
        for (var i = 0; i < _tracked.Length; i++)
        {
            ref var t = ref _tracked[i];
            if (ReferenceEquals(t.Walker, walker))
            {
                var dt = _now - t.At;
                if (dt > 0f)
                {
                    // A walker pushed on by another jumps ahead: that is no pace.
                    var seen = Math.Clamp((x - t.X) / dt, -3f, 3f);
                    t.Speed = t.Seen ? t.Speed + 0.25f * (seen - t.Speed) : seen;
                    t.Seen = true;
                }
                t.X = x;
                t.At = _now;
                return t.Speed;
            }
            if (free < 0 && (t.Walker is null || !SceneObject.Exists(t.Walker) || _now - t.At > 1f)) free = i;
        }
        if (free >= 0) _tracked[free] = new Tracked { Walker = walker, X = x, At = _now };
        return 0f;
    }

    /// <summary>
    /// Chooses what to do with the jump control a reaction time from now. A person means something
    /// by a press: to let the bird drop, to climb, or to keep it about some height, by tapping or
    /// by holding. Each such intention is played forward over the next second and a bit, against
    /// the walkers, the wires and the food in view, and the best one's next press or release is made.
    /// </summary>
    private void Steer(PlayerControl player)
    {
        var at = _now + _reaction;
        var start = State(player);

        var best = new Intention(Way.Drop, 0f);
        var (bestCost, bestEdge) = Weigh(start, at, best, player);
        for (var w = 0; w < 4; w++)
        {
            var way = (Way)w;
            if (way == Way.Drop || !Allowed(way)) continue;
            var count = way == Way.Climb ? 1 : Heights.Length;
            for (var h = 0; h < count; h++)
            {
                var intention = new Intention(way, GameManager.StartY + Heights[h]);
                var (cost, edge) = Weigh(start, at, intention, player);
                if (cost < bestCost - 1e-3f) (best, bestCost, bestEdge) = (intention, cost, edge);
            }
        }
        // Only what falls due now is done; later edges are weighed again when their time comes.
        if (bestEdge.Kind == EdgeKind.None || bestEdge.At > at + Step) return;
        switch (bestEdge.Kind)
        {
            case EdgeKind.Tap:
                Tap(at);
                break;
            case EdgeKind.Press:
                Press(at);
                break;
            case EdgeKind.Release:
                Release(at);
                break;
        }
        Rethink();
    }

    private bool Allowed(Way way) => way switch
    {
        Way.TapAt => Style != HumanStyle.Hold,
        Way.HoldAt or Way.Climb => Style != HumanStyle.Tap,
        _ => true,
    };

    private void Tap(float at)
    {
        var press = Press(at);
        Release(press + TapSeconds + Jitter());
    }

    /// <summary>Plans a press at about <paramref name="at"/>, no sooner than the hand allows; returns when.</summary>
    private float Press(float at)
    {
        var lastPress = _lastPress;
        for (var i = 0; i < _queued; i++)
            if (_queueHeld[i]) lastPress = MathF.Max(lastPress, _queueAt[i]);
        var when = Earliest(MathF.Max(at + Jitter(), lastPress + MinPressIntervalSeconds));
        Queue(when, true);
        return when;
    }

    private void Release(float at) => Queue(Earliest(at + Jitter()), false);

    /// <summary>No edge before the one planned last, nor so soon after it that a hand could not make both.</summary>
    private float Earliest(float at)
    {
        var after = _queued > 0 ? _queueAt[_queued - 1] : _lastEdge;
        return MathF.Max(MathF.Max(at, after + MinEdgeGapSeconds), _now);
    }

    private void Queue(float at, bool held)
    {
        if (_queued == _queueAt.Length) return;
        _queueAt[_queued] = at;
        _queueHeld[_queued++] = held;
    }

    private float Jitter() => _random.Range(-TimingJitterSeconds, TimingJitterSeconds);

    private void Rethink()
    {
        _reaction = _random.Range(ReactionMinSeconds, ReactionMaxSeconds);
        _heightError = _random.Range(-HeightErrorUnits, HeightErrorUnits);
        _pooError = _random.Range(-PooAimErrorUnits, PooAimErrorUnits);
    }

    private static Body State(PlayerControl player)
    {
        var rb = player.rb;
        var p = rb.Position;
        var v = rb.Velocity;
        var grounded = player.grounded && MathF.Abs(v.Y) < 0.2f && p.Y < GameManager.StartY + 0.05f;
        return new Body(p.X, p.Y, grounded ? 1f : v.X, v.Y, grounded);
    }

    /// <summary>
    /// An intention's worst outcome over what a person cannot tell: whether the held time has
    /// gathered a step more than it seems and a tap lasts as long as the hand may make it, so
    /// that a short press flaps twice.
    /// </summary>
    private (float Cost, PlannedEdge First) Weigh(Body body, float at, Intention intention, PlayerControl player)
    {
        var (cost, first) = Cost(body, at, intention, player, 0f, TapSeconds);
        // What would be done now is done whichever way it turns out: weighed again with it fixed.
        var fixedNow = first.Kind != EdgeKind.None && first.At <= at + Step;
        var queued = _queued;
        if (fixedNow)
        {
            Queue(first.At, first.Kind != EdgeKind.Release);
            if (first.Kind == EdgeKind.Tap) Queue(first.At + TapSeconds + TimingJitterSeconds, false);
        }
        var (early, _) = Cost(body, at, intention, player, Step, TapSeconds + TimingJitterSeconds);
        _queued = queued;
        return (MathF.Max(cost, early), first);
    }

    /// <summary>
    /// Plays an intention forward from the bird's state, with the edges already planned and the
    /// control's answer a frame late: a walker under the bird or a wire at its head costs lives,
    /// margins kept from both, ground covered and food eaten count for it. Returns the cost and the
    /// intention's first edge of its own.
    /// </summary>
    private (float Cost, PlannedEdge First) Cost(Body body, float at, Intention intention, PlayerControl player, float gathered, float tapLength)
    {
        var kick = player.JumpForce / player.rb.Mass;
        var push = 0.13f / player.rb.Mass;
        var drag = 1f - player.rb.Drag * Step;
        var radius = LevelLayout.BirdRadius;
        var ground = GameManager.StartY;
        // The bird feels the control a frame after the hand moves it, after that frame's physics steps.
        var held = player.IsJumpHeld;
        var finger = _held;
        var interval = _interval + gathered;
        var queued = 0;
        var felt = 0;
        if (held != _held) WillFeel(ref felt, _now + 1f / 60f, _held);
        var lastPress = _lastPress;
        var lastEdge = _queued > 0 ? _queueAt[_queued - 1] : _lastEdge;
        var tapEnd = float.NaN;
        var first = default(PlannedEdge);
        var t = _now;
        var cost = 0f;
        var x0 = body.X;
        var ate = 0;
        var hit = 0;
        var zapped = false;
        for (var s = 0; s < HorizonSteps; s++)
        {
            t += Step;
            // The physics step: a held control flaps again each time its interval fills.
            if (held)
            {
                interval += Step;
                if (interval >= PlayerControl.RepeatJumpSeconds)
                {
                    interval = 0f;
                    Flap(ref body, kick, push);
                }
            }
            if (!body.Grounded)
            {
                body.Vy = (body.Vy - PlayerControl.Gravity * Step) * drag;
                body.Vx *= drag;
                body.Y += body.Vy * Step;
                if (body.Y <= ground && body.Vy < 0f) body = body with { Y = ground, Vy = 0f, Vx = 1f, Grounded = true };
            }
            body.X += body.Vx * Step;
            // Then the frame: what the bird feels of the control by now, a press flapping at once.
            var kept = 0;
            for (var i = 0; i < felt; i++)
            {
                if (_feltAt[i] <= t) Set(ref body, ref held, _feltHeld[i], kick, push);
                else (_feltAt[kept], _feltHeld[kept++]) = (_feltAt[i], _feltHeld[i]);
            }
            felt = kept;
            // The hand: edges already planned, in order, then the intention's own once the reaction time has passed.
            while (queued < _queued && _queueAt[queued] <= t)
            {
                finger = _queueHeld[queued];
                if (finger) lastPress = _queueAt[queued];
                WillFeel(ref felt, _queueAt[queued] + FeltLagSeconds, finger);
                queued++;
            }
            if (queued == _queued && t >= at && t - lastEdge >= MinEdgeGapSeconds)
            {
                var want = Want(intention, body, finger, t, tapEnd);
                var edge = EdgeKind.None;
                if (want && !finger && t - lastPress >= MinPressIntervalSeconds)
                {
                    edge = intention.Way == Way.TapAt ? EdgeKind.Tap : EdgeKind.Press;
                    lastPress = t;
                    tapEnd = edge == EdgeKind.Tap ? t + tapLength : float.NaN;
                }
                else if (!want && finger) edge = EdgeKind.Release;
                if (edge != EdgeKind.None)
                {
                    if (first.Kind == EdgeKind.None) first = new PlannedEdge(edge, t);
                    finger = edge != EdgeKind.Release;
                    WillFeel(ref felt, t + FeltLagSeconds, finger);
                    lastEdge = t;
                }
            }
            var ahead = t - _now;

            for (var w = 0; w < _walkerCount; w++)
            {
                ref readonly var walker = ref _walkers[w];
                var wx = walker.X + walker.Speed * ahead;
                if (MathF.Abs(body.X - wx) > walker.Half + radius + WalkerMargin) continue;
                var clear = body.Y - radius - (walker.Top + _heightError);
                if (clear < 0f && (hit & (1 << w)) == 0)
                {
                    hit |= 1 << w;
                    cost += LifeCost;
                }
                if (clear < WalkerMargin) cost += WalkerShaping * (WalkerMargin - clear);
            }
            for (var w = 0; w < _wireCount; w++)
            {
                ref readonly var wire = ref _wires[w];
                if (body.X + radius < wire.FromX || body.X - radius > wire.ToX) continue;
                var over = body.Y + radius - (wire.Bottom + _heightError);
                // A wire kills outright: a person keeps well clear of it and reckons a near miss a hit.
                if (over > -WireSafety && !zapped)
                {
                    zapped = true;
                    cost += 3f * LifeCost;
                }
                if (over > -WireMargin) cost += 20f * (over + WireMargin);
            }
            // Height for its own sake is only nearer the wires.
            cost += HeightCost * Step * (body.Y - ground);
            // Out of sight at the top is out of control: a person keeps the bird in the picture.
            var above = body.Y + radius - _screenTop;
            if (above > 0f) cost += 50f * above;
            for (var f = 0; f < _foodCount && f < 31; f++)
            {
                if ((ate & (1 << f)) != 0) continue;
                if (Vector2.Distance(new Vector2(body.X, body.Y), new Vector2(_food[f].X, _food[f].Y + _heightError)) > radius + 0.4f) continue;
                ate |= 1 << f;
                cost -= FoodWorth;
            }
        }
        // Ground covered counts for it: a person wants to get on.
        return (cost - ProgressWorth * (body.X - x0), first);
    }

    /// <summary>Whether the intention has the control held at this step.</summary>
    private static bool Want(Intention intention, in Body body, bool held, float t, float tapEnd)
    {
        switch (intention.Way)
        {
            case Way.Climb:
                return true;
            case Way.TapAt:
                // A tap is let go at once; the next comes when the bird, falling, will sink below the height.
                if (held) return t < tapEnd;
                return body.Vy <= 0f && body.Y + body.Vy * 0.1f < intention.Height;
            case Way.HoldAt:
                return held ? body.Y < intention.Height + 0.2f || body.Vy < -1f : body.Y < intention.Height - 0.2f && body.Vy < 1f;
            default:
                return false;
        }
    }

    private void WillFeel(ref int felt, float at, bool held)
    {
        if (felt == _feltAt.Length) return;
        _feltAt[felt] = at;
        _feltHeld[felt++] = held;
    }

    private static void Set(ref Body body, ref bool held, bool press, float kick, float push)
    {
        if (press && !held) Flap(ref body, kick, push);
        held = press;
    }

    private static void Flap(ref Body body, float kick, float push)
    {
        body.Vy += kick;
        body.Vx = (body.Grounded ? 0f : body.Vx) + push;
        body.Grounded = false;
    }

    /// <summary>A poo for a walker the bird will be over: dropped where it falls on the walker's head.</summary>
    private void DropPoo(PlayerControl player)
    {
        if (player.poo <= 0 || !float.IsNaN(_pooAt) || _now - _lastPoo < 0.5f) return;
        var at = _now + _reaction;
        var body = State(player);
        var ahead = at - _now;
        var x = body.X + body.Vx * ahead;
        var y = body.Y + body.Vy * ahead - 0.5f * PlayerControl.Gravity * ahead * ahead;
        for (var w = 0; w < _walkerCount; w++)
        {
            ref readonly var walker = ref _walkers[w];
            var drop = y - PooDrop - walker.Top;
            if (drop < 0.3f) continue;
            var fall = MathF.Sqrt(2f * drop / PlayerControl.Gravity);
            var lands = x + 0.15f + PooSpeed * fall + 0.5f * (PooForce / PooMass) * fall * fall + _pooError;
            var wx = walker.X + walker.Speed * (ahead + fall);
            if (MathF.Abs(lands - wx) > walker.Half + 0.1f) continue;
            _pooAt = MathF.Max(at + Jitter(), _lastPoo + MinPressIntervalSeconds);
            Rethink();
            return;
        }
    }

    private enum Way { Drop, Climb, TapAt, HoldAt }

    private enum EdgeKind { None, Tap, Press, Release }

    private readonly record struct Intention(Way Way, float Height);

    private readonly record struct PlannedEdge(EdgeKind Kind, float At);

    private record struct Body(float X, float Y, float Vx, float Vy, bool Grounded);

    private readonly record struct Walker(float X, float Half, float Top, float Speed);

    private readonly record struct Span3(float FromX, float ToX, float Bottom);

    private struct Tracked
    {
        public SceneObject? Walker;
        public float X;
        public float At;
        public float Speed;
        public bool Seen;
    }
}
