namespace Featherdrop.Platform.Ads;

/// <summary>A banner's size in density-independent units (multiply by the device scale for pixels).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The classic 320 × 50 banner.</summary>
    public static AdSize Banner => new(320, 50);

    /// <summary>
    /// An anchored adaptive banner for a full-width strip <paramref name="width"/> units wide: about
    /// 15 % of the width tall, never under 50 nor over 90 units, and in a landscape screen never over
    /// a fifth of its height (<paramref name="screenHeight"/> units; 0 means no such limit).
    /// </summary>
    public static AdSize AnchoredAdaptive(int width, int screenHeight = 0)
    {
        var w = Math.Max(0, width);
        var h = Math.Clamp((int)MathF.Round(w * 0.15f), 50, 90);
        if (screenHeight > 0 && screenHeight < w) h = Math.Clamp(Math.Min(h, screenHeight / 5), 32, 90);
        return new AdSize(w, h);
    }
}
