/*
 * Kinds of ContactEvent; trigger overlaps have no counterpart to Kept.
 */
namespace Featherdrop.Platform.Physics;

internal enum ContactMoment
{
    Started,
    Kept,
    Stopped,
    TriggerEntered,
    TriggerExited,
}
