using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Featherdrop.Platform.Services;

/// <summary>
/// The game's JSON reader and writer: public fields and properties by their names exactly as
/// written (case-sensitive), members missing from the text keep their defaults, members the
/// type lacks are ignored. Reading never throws: malformed text gives false and a reason.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
    };

    private static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    /// <summary>Reads a <typeparamref name="T"/> from <paramref name="json"/>; false with <paramref name="error"/> when it can't.</summary>
    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "The JSON text is empty.";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            if (value is null)
            {
                error = "The JSON text is null.";
                return false;
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = $"The JSON text can't be read as {typeof(T).Name}: {e.Message}";
            return false;
        }
        catch (NotSupportedException e)
        {
            error = $"{typeof(T).Name} can't be read from JSON: {e.Message}";
            return false;
        }
    }

    /// <summary>Writes the public fields and properties of <paramref name="value"/> under their own names.</summary>
    public static string ToJson(object? value, bool indented = false) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), indented ? Indented : Options);
}
