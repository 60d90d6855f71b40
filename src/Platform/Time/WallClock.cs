using System.Globalization;

namespace Featherdrop.Platform.Time;

/// <summary>
/// The device's local date and time and its regional text form (the general form: short date,
/// a space, long time). Tests inject the time and the culture.
/// </summary>
public sealed class WallClock
{
    private readonly Func<DateTime> _now;

    public WallClock(Func<DateTime>? now = null, CultureInfo? culture = null)
    {
        _now = now ?? (() => DateTime.Now);
        Culture = culture ?? CultureInfo.CurrentCulture;
    }

    public CultureInfo Culture { get; }

    /// <summary>The local date and time now.</summary>
    public DateTime Now => _now();

    /// <summary>The device's default text of a date and time.</summary>
    public string Format(DateTime time) => time.ToString("G", Culture);

    /// <summary>Reads a text written by <see cref="Format"/>; false when it no longer reads as a date.</summary>
    public bool TryParse(string? text, out DateTime time) =>
        DateTime.TryParse(text, Culture, DateTimeStyles.AllowWhiteSpaces, out time);
}
