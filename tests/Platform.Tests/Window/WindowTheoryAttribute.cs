using Featherdrop.Platform.Raylib;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>A theory that needs a real window; skipped, saying why, when no display can be reached.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayProbe.IsAvailable(out var reason)) Skip = $"No window can open here. {reason}";
    }
}
