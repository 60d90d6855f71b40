namespace Featherdrop.Platform.Mail;

/// <summary>
/// The mail server and account a build sends through. The password is a secret: it never
/// appears in <see cref="ToString"/>, and nothing writes it to the log.
/// </summary>
public sealed class MailSettings
{
    public const int DefaultPort = 587;

    /// <summary>The mail server's host name; empty turns mail off.</summary>
    public string Host { get; init; } = "";

    public int Port { get; init; } = DefaultPort;

    /// <summary>The account's login when it is not the sender's address; empty: the sender's address.</summary>
    public string User { get; init; } = "";

    public string From { get; init; } = "";
    public string To { get; init; } = "";
    public string Password { get; init; } = "";

    /// <summary>A certificate file trusted besides the system's roots (a local test server's); empty: none.</summary>
    public string TrustedCertificateFile { get; init; } = "";

    public bool IsConfigured => Host.Length > 0;

    public override string ToString() =>
        $"{(IsConfigured ? Host : "(no host)")}:{Port}, from '{From}' to '{To}', password {(Password.Length > 0 ? "set" : "not set")}";
}
