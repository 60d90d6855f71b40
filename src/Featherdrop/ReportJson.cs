/*
 * Shared serializer settings: indented output, with names such as GameSeconds written as
 * game_seconds.
 */
using System.Text.Json;

namespace Featherdrop;

internal static class ReportJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };
}
