namespace Featherdrop.Platform.Input;

/// <summary>Gamepad buttons a game can bind an action to, by place rather than by label (the bottom face button is A on one pad, a cross on another).</summary>
public enum PadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    Select, Start,
}
