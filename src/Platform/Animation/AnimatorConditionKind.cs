/*
 * Selects how AnimatorCondition.Holds tests a value; ConsumeTriggers zeroes only TriggerSet
 * parameters.
 */
namespace Featherdrop.Platform.Animation;

internal enum AnimatorConditionKind
{
    TriggerSet,
    BoolEquals,
}
