/// <summary>One of the studio's other apps as the catalogue lists it.</summary>
public sealed class AppData
{
    /// <summary>Web address of the app's icon; empty or missing: the app has no picture.</summary>
    public string? icon;

    /// <summary>Full path of the cached icon; set for every item with an <see cref="icon"/>.</summary>
    public string? iconLocal;

    /// <summary>Where a tap on the app leads (its store page).</summary>
    public string? link;

    /// <summary>The app's display name, also the base of its cached icon's file name.</summary>
    public string? name;
}
