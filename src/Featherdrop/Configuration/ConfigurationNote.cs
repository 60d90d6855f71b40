using Featherdrop.Platform.Logging;

namespace Featherdrop.Configuration;

/// <summary>A line the configuration has for the log, written once the log is open.</summary>
public sealed record ConfigurationNote(LogLevel Level, string Text);
