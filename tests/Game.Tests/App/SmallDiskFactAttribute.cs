namespace Featherdrop.Game.Tests.App;

/// <summary>A fact that needs a <see cref="SmallDisk"/>; skipped, saying why, where mounting is impossible.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason) Skip = $"No tmpfs can be mounted: {reason}.";
    }
}
