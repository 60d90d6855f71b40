namespace Featherdrop.Platform.Animation;

public enum AnimatorConditionKind
{
    TriggerSet,
    BoolEquals,
    FloatAbove,
    FloatBelow,
}
