using Featherdrop.Platform.Scenes;

/// <summary>
/// The scene's binding of the bird's poo charges to a status bar: whenever the count or the
/// level changes, the bar is told, as an editor's event binding would tell it.
/// </summary>
public sealed class PooMeter : Component, IFrameUpdate
{
    /// <summary>Charges of a full bar: four pieces of food.</summary>
    public int Full = 20;

    public PlayerControl Player = null!;
    public GameManager Manager = null!;
    public StatusBar Bar = null!;
    private int _poo = -1;
    private int _level = -1;

    protected override void OnStarted() => Bar.SetMaxValue(Full);

    public void OnFrame()
    {
        if (Player.poo != _poo)
        {
            _poo = Player.poo;
            Bar.Add(_poo);
        }
        if (Manager.level != _level)
        {
            _level = Manager.level;
            Bar.SetLevel(_level);
        }
    }
}
