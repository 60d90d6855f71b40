namespace Featherdrop.Testing;

/// <summary>A fact that needs a tmpfs of its own (a full or read-only disk); skipped, saying why, where mounting is impossible.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (TmpfsMount.Unavailable is { } reason) Skip = $"No tmpfs can be mounted: {reason}.";
    }
}
