using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// Shakes its object by offsetting the local position with smooth noise that decays to
/// nothing over the shake. Best on a child of the camera rig; if something else moves the
/// object during a shake, that position becomes the new rest, so the two never fight.
/// </summary>
public sealed class CameraShake : Component, IFrameUpdate
{
    internal float DefaultDurationSeconds = 0.3f;
    internal float DefaultAmplitude = 0.2f;

    /// <summary>Swings per second of the noise.</summary>
    public float Frequency = 18f;

    /// <summary>Weight of each local axis (camera shakes usually stay in the view plane).</summary>
    public Vector3 Axes = new(1f, 1f, 0f);
    public bool UseUnscaledTime;
    public int Seed = 7;

    [NonCloned] private float _duration;
    [NonCloned] private float _amplitude;
    [NonCloned] private float _elapsed;
    [NonCloned] private Vector3 _phase;
    [NonCloned] private Vector3 _applied;
    [NonCloned] private Vector3 _written;
    [NonCloned] private bool _shaking;
    [NonCloned] private Random? _random;
    [NonCloned] private SceneObject? _stateOwner; // a clone copies the state; this tells it is not its own

    public bool IsShaking => _stateOwner == Owner && _shaking;

    public void Shake() => Shake(DefaultDurationSeconds, DefaultAmplitude);

    /// <summary>Starts a shake; a stronger or longer one replaces one in progress.</summary>
    public void Shake(float durationSeconds, float amplitude)
    {
        Own();
        if (durationSeconds <= 0f || amplitude <= 0f) return;
        if (_shaking)
        {
            var left = (_duration - _elapsed) / _duration * _amplitude;
            if (left > amplitude) return;
            Restore();
        }
        _random ??= new Random(Seed);
        _phase = new Vector3((float)_random.NextDouble(), (float)_random.NextDouble(), (float)_random.NextDouble()) * 100f;
        _duration = durationSeconds;
        _amplitude = amplitude;
        _elapsed = 0f;
        _shaking = true;
    }

    /// <summary>Ends the shake and puts the object back at its rest position.</summary>
    public void StopShake()
    {
        Own();
        if (!_shaking) return;
        Restore();
        _shaking = false;
    }

    public void OnFrame()
    {
        if (!IsShaking) return;
        _elapsed += UseUnscaledTime ? Clock.UnscaledDeltaSeconds : Clock.DeltaSeconds;
        if (_elapsed >= _duration)
        {
            StopShake();
            return;
        }
        var rest = Rest();
        var u = _elapsed / _duration;
        var decay = (1f - u) * (1f - u);
        var t = _elapsed * Frequency;
        var offset = new Vector3(Noise(t + _phase.X), Noise(t * 1.13f + _phase.Y), Noise(t * 0.87f + _phase.Z)) * Axes * (_amplitude * decay);
        _applied = offset;
        _written = rest + offset;
        Transform.LocalPosition = _written;
    }

    protected internal override void OnHidden() => StopShake();

    private Vector3 Rest()
    {
        var now = Transform.LocalPosition;
        return now == _written ? now - _applied : now;
    }

    private void Restore()
    {
        Transform.LocalPosition = Rest();
        _applied = Vector3.Zero;
        _written = Transform.LocalPosition;
    }

    private void Own()
    {
        if (_stateOwner == Owner) return;
        _stateOwner = Owner;
        _shaking = false;
        _applied = Vector3.Zero;
        _written = Transform.LocalPosition;
        _random = null;
    }

    // Two detuned sines: smooth, no repeat that the eye catches in a short shake, in −1..1.
    private static float Noise(float t) => (MathF.Sin(t * 2f * MathF.PI) + MathF.Sin(t * 2f * MathF.PI * 2.31f + 1.7f)) * 0.5f;
}
