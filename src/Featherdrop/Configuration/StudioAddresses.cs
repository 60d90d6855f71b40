namespace Featherdrop.Configuration;

/// <summary>The studio's addresses; an empty one turns its feature off.</summary>
public sealed record StudioAddresses
{
    /// <summary>The studio's web server (catalogue, icons, the privacy page), such as "https://host".</summary>
    public string Server { get; init; } = "";

    public string Instagram { get; init; } = "";
    public string Facebook { get; init; } = "";
}
