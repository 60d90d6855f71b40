namespace Featherdrop.Configuration;

/// <summary>
/// Where configuration is read from, each over the one before: the file shipped beside the
/// executable, an optional user file in the data folder, the user secrets file (outside the
/// repository), the environment's <c>FEATHERDROP_</c> variables, then the command line.
/// </summary>
public sealed record ConfigurationSources
{
    public const string FileName = "featherdrop.json";
    public const string EnvironmentPrefix = "FEATHERDROP_";

    /// <summary>Identifies the game's user secrets file (<c>dotnet user-secrets --id</c>).</summary>
    public const string UserSecretsId = "featherdrop-desktop";

    public required string ShippedFile { get; init; }

    /// <summary>The user's own file; null or absent: none.</summary>
    public string? UserFile { get; init; }

    /// <summary>The user secrets file; null or absent: none.</summary>
    public string? SecretsFile { get; init; }

    /// <summary>Environment variables to read; null reads the process's own.</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; init; }

    /// <summary>The sources of a game run on <paramref name="dataFolder"/>.</summary>
    public static ConfigurationSources ForDataFolder(string dataFolder) => new()
    {
        ShippedFile = Path.Combine(AppContext.BaseDirectory, FileName),
        UserFile = Path.Combine(dataFolder, FileName),
        SecretsFile = DefaultSecretsFile(),
    };

    /// <summary>Where the user secrets tool keeps the game's secrets; null when no home folder is known.</summary>
    public static string? DefaultSecretsFile()
    {
        try
        {
            return Microsoft.Extensions.Configuration.UserSecrets.PathHelper.GetSecretsPathFromSecretsId(UserSecretsId);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
