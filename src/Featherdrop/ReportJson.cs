using System.Text.Json.Serialization;

namespace Featherdrop;

/// <summary>
/// The report's writer, compiled ahead: the reflection writer would emit and compile code of its
/// own for the report's types at the end of every run.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(RunReport))]
internal sealed partial class ReportJson : JsonSerializerContext;
