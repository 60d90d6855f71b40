using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Sits beside the main <see cref="Camera"/> and decides its drawn pose each frame: the live
/// <see cref="VirtualCamera"/>'s pose, or the camera's own pose when none is shown. A change of
/// live camera blends from the pose on screen to the new one over <see cref="BlendSeconds"/>,
/// eased in and out; 0 cuts.
/// </summary>
public sealed class CameraBrain : Component
{
    public float BlendSeconds = 0.5f;

    /// <summary>Blend on wall time, so a paused game (time scale 0) still finishes a blend.</summary>
    public bool IgnoreTimeScale;

    [NonCloned] private CameraPose _blendFrom;
    [NonCloned] private float _blendElapsed;
    [NonCloned] private float _blendDuration;
    [NonCloned] private bool _hasPose;

    /// <summary>The virtual camera now live; null while the camera shows its own pose.</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>The pose to draw this frame.</summary>
    public CameraPose Pose { get; private set; }

    /// <summary>True once <see cref="Pose"/> has been computed for a frame.</summary>
    public bool HasPose => _hasPose;

    public bool IsBlending => _hasPose && _blendElapsed < _blendDuration;

    /// <summary>How far the current blend has come, 0 to 1 (1 when not blending).</summary>
    public float BlendProgress => _blendDuration <= 0f ? 1f : Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);

    protected internal override void OnCreated() => Scene.GetSystem<CameraSystem>().AddBrain(this);

    protected internal override void OnDestroyed()
    {
        if (HasOwner && Owner.Scene is { IsUnloaded: false } scene) scene.GetSystem<CameraSystem>().RemoveBrain(this);
    }

    /// <summary>Chooses the live camera and advances the blend by <paramref name="deltaSeconds"/>; the engine calls it every frame.</summary>
    public void Step(float deltaSeconds, IPoseProvider? poses = null)
    {
        var live = Scene.GetSystem<CameraSystem>().ChooseLive();
        if (!ReferenceEquals(live, LiveCamera) || !_hasPose)
        {
            live?.SnapToTarget();
            if (_hasPose && BlendSeconds > 0f)
            {
                _blendFrom = Pose;
                _blendElapsed = 0f;
                _blendDuration = BlendSeconds;
            }
            else _blendDuration = 0f; // the first frame cuts: nothing was on screen to blend from
            LiveCamera = live;
            deltaSeconds = 0f; // the new camera's first pose is where it stands now
        }

        var target = live?.ComputePose(deltaSeconds, poses) ?? OwnPose(poses);
        _blendElapsed += Math.Max(deltaSeconds, 0f);
        if (_blendDuration > 0f && _blendElapsed < _blendDuration)
        {
            var t = _blendElapsed / _blendDuration;
            Pose = CameraPose.Lerp(_blendFrom, target, t * t * (3f - 2f * t));
        }
        else Pose = target;
        _hasPose = true;
    }

    private CameraPose OwnPose(IPoseProvider? poses)
    {
        var fov = Owner.GetComponent<Camera>()?.FieldOfView ?? 60f;
        return CameraPose.FromMatrix(DrawnPose.WorldMatrix(Owner, poses), fov);
    }
}
