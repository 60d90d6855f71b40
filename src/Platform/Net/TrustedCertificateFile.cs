using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Featherdrop.Platform.Files;

namespace Featherdrop.Platform.Net;

/// <summary>
/// Reads a development certificate to trust (PEM or DER) through the guarded reader: only a
/// regular file, never a blocking open, at most <see cref="MaxBytes"/>. A pipe or a device
/// named there must not hold the start, nor an endless one fill the memory.
/// </summary>
public static class TrustedCertificateFile
{
    /// <summary>Far above any one certificate (a few KB), far below what hurts.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The certificate in <paramref name="path"/>; false with the reason (the path left out) when it can't be had.</summary>
    public static bool TryLoad(string path, [NotNullWhen(true)] out X509Certificate2? certificate, out string problem)
    {
        certificate = null;
        try
        {
            if (!RegularFile.TryReadAll(path, MaxBytes, out var bytes))
            {
                problem = $"it is larger than {MaxBytes / 1024} KB";
                return false;
            }
            certificate = X509CertificateLoader.LoadCertificate(bytes);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message.ReplaceLineEndings(" ").TrimEnd('.');
            return false;
        }
    }
}
