namespace Featherdrop.StudioServer;

/// <summary>What the studio server serves and where it listens.</summary>
public sealed record StudioServerOptions
{
    /// <summary>The folder served: catalogues under crosspromo/, icons, site/privacy.html, and the fault rule file.</summary>
    public required string Root { get; init; }

    /// <summary>The loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Where the development certificate is kept (made on first start). Never inside a repository.</summary>
    public required string CertificateFolder { get; init; }

    /// <summary>Gets one line per request and per notable event; null keeps the server quiet.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The default place for the certificate: the user's local application data.</summary>
    public static string DefaultCertificateFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "featherdrop-studio", "certificate");
}
