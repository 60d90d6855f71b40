namespace Featherdrop.Platform.Input;

/// <summary>Names of the actions the game reads; any other string works as an action too.</summary>
public static class InputActions
{
    public const string Jump = "Jump";
    public const string Poo = "Poo";
    public const string Pause = "Pause";
    public const string Continue = "Continue";
}
