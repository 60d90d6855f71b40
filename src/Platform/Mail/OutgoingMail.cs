using MimeKit;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Mail;

/// <summary>
/// A plain-text mail from one sender to one recipient, checked when made: both addresses must be
/// single valid addresses, and the subject is kept to one line, so no text put into it (a
/// product's name, say) can add a header.
/// </summary>
public sealed class OutgoingMail
{
    private static readonly ParserOptions StrictAddresses = new()
    {
        AddressParserComplianceMode = RfcComplianceMode.Strict,
        AllowAddressesWithoutDomain = false,
        AllowUnquotedCommasInAddresses = false,
    };

    private OutgoingMail(MailboxAddress from, MailboxAddress to, string subject, string body)
    {
        From = from;
        To = to;
        Subject = subject;
        Body = body;
    }

    internal MailboxAddress From { get; }
    internal MailboxAddress To { get; }

    /// <summary>The sender's bare address (without a display name).</summary>
    public string FromAddress => From.Address;

    public string ToAddress => To.Address;
    public string Subject { get; }
    public string Body { get; }

    /// <summary>
    /// Makes the mail, or says in <paramref name="error"/> (one line) which address is not valid.
    /// Line breaks in <paramref name="subject"/> become spaces.
    /// </summary>
    public static bool TryCreate(string from, string to, string subject, string body, out OutgoingMail? mail, out string error)
    {
        mail = null;
        if (!TryAddress(from, "sender", out var sender, out error)) return false;
        if (!TryAddress(to, "recipient", out var recipient, out error)) return false;
        mail = new OutgoingMail(sender, recipient, OneLine(subject ?? ""), body ?? "");
        return true;
    }

    internal MimeMessage ToMessage()
    {
        var message = new MimeMessage();
        message.From.Add(From);
        message.To.Add(To);
        message.Subject = Subject;
        message.Body = new TextPart("plain") { Text = Body };
        return message;
    }

    private static bool TryAddress(string? text, string role, out MailboxAddress address, out string error)
    {
        address = null!;
        error = "";
        var value = text ?? "";
        if (value.AsSpan().IndexOfAnyInRange('\0', '\u001f') < 0
            && MailboxAddress.TryParse(StrictAddresses, value, out var parsed)
            && IsPlainAddress(parsed.Address))
        {
            address = parsed;
            return true;
        }
        error = value.Length == 0
            ? $"The mail's {role} address is not set."
            : $"The mail's {role} address '{LogText.OneLine(value)}' is not a valid address.";
        return false;
    }

    // One local part and one domain, no spaces: what a mail server takes in MAIL FROM and RCPT TO.
    private static bool IsPlainAddress(string address)
    {
        var at = address.IndexOf('@');
        return at > 0 && at == address.LastIndexOf('@') && at < address.Length - 1
            && !address.AsSpan().ContainsAny(' ', '\t', ',');
    }

    private static string OneLine(string text) =>
        text.Contains('\r') || text.Contains('\n') ? text.ReplaceLineEndings(" ") : text;
}
