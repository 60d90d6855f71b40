using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>Starts a show of <see cref="Popups"/> where the feedback's object stands, raised by <see cref="Offset"/> (world units).</summary>
public sealed class PopupStep(ScreenPopups popups, Vector3 offset) : FeedbackStep
{
    public ScreenPopups Popups = popups;
    public Vector3 Offset = offset;

    protected internal override float Play(Feedback feedback)
    {
        if (Component.Exists(Popups)) Popups.Show(feedback.Transform.Position + Offset);
        return 0f;
    }
}
