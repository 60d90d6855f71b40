using System.Text;
using CsCheck;

namespace Featherdrop.Proof.Tests.Fuzz;

/// <summary>Generators of the texts a damaged file or a hostile peer might hand the game.</summary>
public static class Hostile
{
    /// <summary>Strings known to upset parsers, paths and logs.</summary>
    public static readonly string[] Nasty =
    [
        "", " ", "\n", "\r\n", "\0", "\t", "..", "../..", "../../etc/passwd", "/etc/passwd", "C:\\Windows",
        "a/b", "a\\b", "CON", "nul.png", "COM1", ".", "...", " . ", "\u2028", "\ud800", "\udfff", "é", "🐦",
        "true", "false", "TRUE", "yes", "0", "-1", "1e309", "NaN", "-0", "2147483648", "-2147483649", "0x10",
        "https://127.0.0.1:1/a.png", "http://user:pw@127.0.0.1/", "file:///etc/passwd", "javascript:alert(1)",
        "https://", "ftp://x/", "https://[::1]:70000/", "%00", "${HOME}", "$(id)", "';--", "<script>",
        new string('x', 300), new string('.', 200) + "png",
    ];

    public static readonly Gen<string> NastyString = Gen.OneOf(
        Pick(Nasty),
        Gen.String,
        Gen.Char["abcxyz019._-/\\ "].Array[0, 12].Select(cs => new string(cs)));

    /// <summary>One of <paramref name="choices"/>.</summary>
    public static Gen<T> Pick<T>(params T[] choices) => Gen.Int[0, choices.Length - 1].Select(i => choices[i]);

    /// <summary>A JSON literal: valid values of every kind, some of them hostile strings.</summary>
    public static readonly Gen<string> JsonValue = Gen.OneOf(
        NastyString.Select(Quote),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Long.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1e400"),
        Pick("true", "false", "null", "[]", "{}", "[1,\"a\"]", "{\"a\":{\"b\":1}}", "\"\\ud800\"", "1.0", "-0"));

    /// <summary>Breaks a text the way disks and networks do: cut short, a byte flipped, bytes spliced in.</summary>
    public static Gen<byte[]> Damaged(Gen<string> text) => Gen.Select(text, Gen.Int[0, 3], Gen.Int[0, int.MaxValue], Gen.Byte.Array[0, 8],
        (t, how, at, junk) =>
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            if (bytes.Length == 0) return junk;
            var i = at % bytes.Length;
            switch (how)
            {
                case 1: return bytes[..i];
                case 2: bytes[i] ^= (byte)(1 << (at % 8)); return bytes;
                case 3: return [.. bytes[..i], .. junk, .. bytes[i..]];
                default: return bytes;
            }
        });

    /// <summary>An object of <paramref name="members"/>, some of them duplicated, in JSON text.</summary>
    public static Gen<string> Object(Gen<(string Key, string Value)> member, int most = 8) =>
        member.Array[0, most].Select(ms => "{" + string.Join(",", ms.Select(m => Quote(m.Key) + ":" + m.Value)) + "}");

    public static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                default:
                    if (c < 0x20 || char.IsSurrogate(c)) b.Append($"\\u{(int)c:x4}");
                    else b.Append(c);
                    break;
            }
        }
        return b.Append('"').ToString();
    }
}
