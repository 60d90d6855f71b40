using System.Globalization;
using System.Text;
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
        // A header's blanks at either end are lost on the wire (an empty product leaves the
        // subject ending in one): such a subject goes as encoded words, which keep every character.
        if (Subject.Length > 0 && (char.IsWhiteSpace(Subject[0]) || char.IsWhiteSpace(Subject[^1])))
            message.Headers[message.Headers.IndexOf(HeaderId.Subject)].SetRawValue(EncodedWords(Subject));
        message.Body = new TextPart("plain") { Text = Body };
        return message;
    }

    /// <summary>
    /// The text as a header's raw value of "Q" encoded words: a blank is "_", what is not plain
    /// printable ASCII is its UTF-8 bytes as "=XX", and no line grows past 76 characters.
    /// </summary>
    internal static byte[] EncodedWords(string text)
    {
        const int MaxWord = 76 - 9; // the first follows "Subject: " on its line
        var start = Ascii.IsValid(text) ? "=?us-ascii?q?" : "=?utf-8?q?";
        var raw = new StringBuilder();
        var word = new StringBuilder(start);
        Span<byte> bytes = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            var piece = new StringBuilder();
            if (rune.Value == ' ') piece.Append('_');
            else if (rune.Value is > 0x20 and < 0x7f and not '=' and not '?' and not '_') piece.Append((char)rune.Value);
            else
                foreach (var b in bytes[..rune.EncodeToUtf8(bytes)]) piece.Append(CultureInfo.InvariantCulture, $"={b:X2}");
            if (word.Length + piece.Length + 2 > MaxWord)
            {
                raw.Append(' ').Append(word).Append("?=\n");
                word.Clear().Append(start);
            }
            word.Append(piece);
        }
        raw.Append(' ').Append(word).Append("?=\n");
        return Encoding.ASCII.GetBytes(raw.ToString());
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
