namespace Featherdrop.Platform.Mail;

/// <summary>How one background send of <see cref="MailClient"/> ended, with the token the sender gave it.</summary>
public sealed class MailSendCompleted
{
    internal MailSendCompleted(object? userToken, Exception? error)
    {
        UserToken = userToken;
        Error = error;
    }

    /// <summary>What the caller passed to identify this send.</summary>
    public object? UserToken { get; }

    /// <summary>Why the mail was not delivered to the server; null when it was.</summary>
    public Exception? Error { get; }

    public bool Succeeded => Error is null;
}
