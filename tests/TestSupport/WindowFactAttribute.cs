using Featherdrop.Platform.Raylib;

namespace Featherdrop.Testing;

/// <summary>A fact that needs a real window; skipped, saying why, when no display can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.IsAvailable(out var reason)) Skip = $"No window can open here. {reason}";
    }
}
