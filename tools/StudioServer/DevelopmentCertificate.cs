using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Featherdrop.StudioServer;

/// <summary>
/// The server's self-signed certificate for 127.0.0.1 and localhost. The key pair lives only in
/// <see cref="PfxFileName"/> inside the certificate folder; clients get the public part in
/// <see cref="CertificateFileName"/> (PEM) to trust exactly this certificate.
/// </summary>
public static class DevelopmentCertificate
{
    public const string PfxFileName = "studio-dev.pfx";
    public const string CertificateFileName = "studio-dev.crt";
    public const string SubjectName = "CN=Featherdrop studio development server";

    // Renewed a while before it ends, so a long session never meets an expired certificate.
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    /// <summary>Loads the folder's certificate, or makes, saves and returns a new one when it is missing, unreadable or ending.</summary>
    public static X509Certificate2 LoadOrCreate(string folder, Action<string>? log = null)
    {
        Directory.CreateDirectory(folder);
        var pfxPath = Path.Combine(folder, PfxFileName);
        var crtPath = Path.Combine(folder, CertificateFileName);
        if (File.Exists(pfxPath))
        {
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(pfxPath, null);
                if (existing.HasPrivateKey && existing.NotAfter - RenewBefore > DateTime.Now && existing.NotBefore <= DateTime.Now)
                {
                    if (!File.Exists(crtPath)) WriteAtomically(crtPath, System.Text.Encoding.ASCII.GetBytes(existing.ExportCertificatePem()));
                    return existing;
                }
                existing.Dispose();
                log?.Invoke($"The development certificate in {folder} is ending or not usable: making a new one.");
            }
            catch (CryptographicException e)
            {
                log?.Invoke($"The development certificate {pfxPath} cannot be read ({e.Message}): making a new one.");
            }
        }

        using var made = Create();
        var pfx = made.Export(X509ContentType.Pkcs12);
        WriteAtomically(pfxPath, pfx, privateFile: true);
        WriteAtomically(crtPath, System.Text.Encoding.ASCII.GetBytes(made.ExportCertificatePem()));
        log?.Invoke($"Made a development certificate: {crtPath} (thumbprint {made.Thumbprint}).");
        // Reloaded from the PFX so the key is a persisted one, which the TLS stack accepts on every platform.
        return X509CertificateLoader.LoadPkcs12(pfx, null);
    }

    private static X509Certificate2 Create()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(SubjectName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddDays(365));
    }

    private static void WriteAtomically(string path, byte[] bytes, bool privateFile = false)
    {
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (privateFile && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
