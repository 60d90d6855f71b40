using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Keeps the shown virtual cameras in the order they were shown and steps every camera
/// brain once per frame, after the per-frame moments have moved their targets; then tells
/// <see cref="IVisibilityHandler"/>s whose object came into or left the live camera's view.
/// </summary>
internal sealed class CameraSystem : SceneSystem
{
    private readonly List<VirtualCamera> _shown = [];
    private readonly List<CameraBrain> _brains = [];
    private readonly VisibilityWatch _visibility = new();
    private long _nextStamp;

    public List<VirtualCamera> Shown => _shown;

    public void Register(VirtualCamera vcam)
    {
        _shown.Remove(vcam);
        vcam.ShownStamp = ++_nextStamp;
        _shown.Add(vcam);
    }

    public void Unregister(VirtualCamera vcam) => _shown.Remove(vcam);

    public void AddBrain(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    public void RemoveBrain(CameraBrain brain) => _brains.Remove(brain);

    public override FramePhase Phase => FramePhase.Cameras;

    /// <summary>Watches every visibility handler the scene creates, those made before this system included.</summary>
    public override void OnAdded() => Scene.AddComponentCreatedHook(_visibility.Add);

    public override void OnFrame()
    {
        Scene.Engine.Services.TryGet<IPoseProvider>(out var poses);
        var clock = Scene.Engine.Clock;
        for (var i = 0; i < _brains.Count; i++)
        {
            var brain = _brains[i];
            if (!brain.Enabled || brain.IsDestroyed || !brain.Owner.ActiveInHierarchy) continue;
            brain.Step(brain.IgnoreTimeScale ? clock.UnscaledDeltaSeconds : clock.DeltaSeconds, poses);
        }
        _visibility.Update(Scene, poses, CameraView.PortraitAspect);
    }

    /// <summary>The live camera: highest priority, the latest shown on a tie; null when none is shown.</summary>
    public VirtualCamera? ChooseLive()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _shown.Count; i++)
        {
            var v = _shown[i];
            if (!v.IsCandidate) continue;
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ShownStamp > best.ShownStamp)) best = v;
        }
        return best;
    }
}
