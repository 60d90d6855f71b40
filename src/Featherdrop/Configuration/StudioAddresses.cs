namespace Featherdrop.Configuration;

/// <summary>The studio's addresses; an empty one turns its feature off.</summary>
public sealed record StudioAddresses
{
    /// <summary>The studio's web server (catalogue, icons, the privacy page), such as "https://host".</summary>
    public string Server { get; init; } = "";

    public string Instagram { get; init; } = "";
    public string Facebook { get; init; } = "";

    /// <summary>
    /// The full path of a development server's certificate that the web client trusts besides the
    /// system's (a local studio server's); empty: certificates are validated normally.
    /// </summary>
    public string TrustedCertificate { get; init; } = "";

    /// <summary>The public visitor-counter service that counts the studio's page, such as "https://host".</summary>
    public string Counter { get; init; } = "";
}
