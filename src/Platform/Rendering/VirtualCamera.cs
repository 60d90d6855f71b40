using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// A camera pose the <see cref="CameraBrain"/> can hand to the main camera. While its object
/// is shown, the shown virtual camera with the highest <see cref="Priority"/> is live (on a
/// tie, the one shown last). It stands at its <see cref="Follow"/> target plus
/// <see cref="FollowOffset"/> (or at its own position) and faces its <see cref="LookAt"/>
/// target plus <see cref="LookAtOffset"/> (or its own rotation).
/// </summary>
public sealed class VirtualCamera : Component
{
    // ln(0.01): after DampingSeconds only 1 % of a jump is left to cover.
    private const float NegligibleResidualLog = -4.6051702f;

    public int Priority = 10;
    public SceneObject? Follow;
    public Vector3 FollowOffset = new(0f, 2f, -6f);

    /// <summary>Which axes follow the target (1) and which keep the camera's own position (0): a side-on camera follows x only.</summary>
    public Vector3 FollowAxes = Vector3.One;
    public SceneObject? LookAt;
    internal Vector3 LookAtOffset = Vector3.Zero;

    /// <summary>Seconds the position takes to settle on a moving target; 0 follows rigidly.</summary>
    public float DampingSeconds;

    public float FieldOfView = 60f;

    [NonCloned] private Vector3 _dampedPosition;
    [NonCloned] private bool _hasDampedPosition;

    /// <summary>Order in which cameras were last shown; breaks priority ties.</summary>
    [NonCloned] internal long ShownStamp;

    protected internal override void OnShown() => Scene.GetSystem<CameraSystem>().Register(this);

    protected internal override void OnHidden() => Scene.GetSystem<CameraSystem>().Unregister(this);

    protected internal override void OnDestroyed()
    {
        if (HasOwner && Owner.Scene is { IsUnloaded: false } scene) scene.GetSystem<CameraSystem>().Unregister(this);
    }

    /// <summary>True while it can be chosen: shown, enabled and not destroyed.</summary>
    public bool IsCandidate => !IsDestroyed && Enabled && Owner.ActiveInHierarchy;

    /// <summary>Forgets the damped position so the next pose lands exactly on the target.</summary>
    public void SnapToTarget() => _hasDampedPosition = false;

    /// <summary>This camera's pose after <paramref name="deltaSeconds"/> more of following.</summary>
    public CameraPose ComputePose(float deltaSeconds, IPoseProvider? poses)
    {
        var own = DrawnPose.WorldMatrix(Owner, poses);
        var desired = Follow is { IsDestroyed: false } follow
            ? Vector3.Lerp(own.Translation, DrawnPose.WorldMatrix(follow, poses).Translation + FollowOffset, FollowAxes)
            : own.Translation;

        Vector3 position;
        if (DampingSeconds > 0f && _hasDampedPosition)
        {
            var k = 1f - MathF.Exp(NegligibleResidualLog * Math.Max(deltaSeconds, 0f) / DampingSeconds);
            position = Vector3.Lerp(_dampedPosition, desired, k);
        }
        else position = desired;
        _dampedPosition = position;
        _hasDampedPosition = true;

        Quaternion rotation;
        if (LookAt is { IsDestroyed: false } look)
            rotation = CameraPose.LookRotation(DrawnPose.WorldMatrix(look, poses).Translation + LookAtOffset - position, Vector3.UnitY);
        else
        {
            Matrix4x4.Decompose(own, out _, out rotation, out _);
            rotation = Quaternion.Normalize(rotation);
        }
        return new CameraPose(position, rotation, FieldOfView);
    }
}
