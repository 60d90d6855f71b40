namespace Featherdrop.Platform.Animation;

/// <summary>One test of a transition, on a parameter of the controller.</summary>
internal readonly record struct AnimatorCondition(AnimatorConditionKind Kind, int Parameter, float Threshold)
{
    internal bool Holds(float[] values)
    {
        var v = values[Parameter];
        return Kind switch
        {
            AnimatorConditionKind.TriggerSet => v != 0f,
            AnimatorConditionKind.BoolEquals => (v != 0f) == (Threshold != 0f),
            _ => false,
        };
    }
}
