namespace Featherdrop.Platform.Input;

/// <summary>Keyboard keys a game can bind an action to, in the engine's own terms (the window host maps them to its device).</summary>
public enum InputKey
{
    Space, Enter, KeypadEnter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}
