/*
 * Turns the callbacks a component receives into lines such as spy.created, appended in call order
 * to Journal, so a test can compare whole sequences. Frame and physics callbacks only raise
 * counters, which keeps the journal free of an entry per frame.
 */
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Tests.Support;

/// <summary>Records its moments, in order, into a shared journal.</summary>
public sealed class SpyComponent : Component, IFrameUpdate, IPhysicsStep, IContactHandler, ITriggerHandler
{
    public List<string> Journal = [];
    public string Label = "spy";
    public SceneObject? Link;
    public int Frames;
    public int Steps;

    /// <summary>Shares one journal between several spies so their relative order shows.</summary>
    public SpyComponent Configure(List<string> journal, string label)
    {
        // The list is kept by reference, so several spies append to the same one; moments noted
        // before this call stay in the previous list.
        Journal = journal;
        Label = label;
        return this;
    }

    private void Note(string moment) => Journal.Add($"{Label}.{moment}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnShown() => Note("shown");
    protected internal override void OnHidden() => Note("hidden");
    protected internal override void OnDestroyed() => Note("destroyed");
    public void OnFrame() => Frames++;
    public void OnPhysicsStep() => Steps++;
    /// <summary>
    /// The sign gives the phase: + for begun, = for still touching, - for ended.
    /// </summary>
    public void OnContactStarted(SceneObject other) => Note($"contact+{other.Name}");
    public void OnContactKept(SceneObject other) => Note($"contact={other.Name}");
    public void OnContactStopped(SceneObject other) => Note($"contact-{other.Name}");
    public void OnTriggerEntered(SceneObject other) => Note($"trigger+{other.Name}");
    public void OnTriggerExited(SceneObject other) => Note($"trigger-{other.Name}");
}
