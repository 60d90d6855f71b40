namespace Featherdrop.Platform.Input;

/// <summary>One row of a game's controls table: the keys and gamepad buttons that hold an input action.</summary>
public sealed record ActionControls(string Action, IReadOnlyList<InputKey> Keys, IReadOnlyList<PadButton> Buttons);
