namespace Featherdrop.Configuration;

/// <summary>
/// The account the purchase mail is sent from. The password is a secret: it comes only from the
/// environment or the user secrets file, and no text of this class ever shows it.
/// </summary>
public sealed class MailAccount
{
    public const int DefaultPort = 587;

    /// <summary>The mail server's host name; empty turns the purchase mail off.</summary>
    public string Host { get; init; } = "";

    public int Port { get; init; } = DefaultPort;
    public string User { get; init; } = "";
    public string From { get; init; } = "";
    public string To { get; init; } = "";
    public string Password { get; init; } = "";

    /// <summary>
    /// The full path of a local mail server's certificate trusted besides the system's (a
    /// developer's test server); empty: the server's certificate is validated normally.
    /// </summary>
    public string TrustedCertificate { get; init; } = "";

    public bool HasPassword => Password.Length > 0;

    public override string ToString() =>
        $"{(User.Length > 0 ? User + "@" : "")}{(Host.Length > 0 ? Host : "(no host)")}:{Port}, password {(HasPassword ? "set" : "not set")}";
}
