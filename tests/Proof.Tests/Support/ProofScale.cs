namespace Featherdrop.Proof.Tests.Support;

/// <summary>
/// How hard the suites push: a short form that fits in every test run, or the full form with
/// PROOF=full (100,000 fuzz cases per input, 1,000 kills, and so on).
/// </summary>
public static class ProofScale
{
    // Not FEATHERDROP_: the game reads those as configuration, and would warn of an unknown key.
    public const string Variable = "PROOF";

    public static bool Full { get; } =
        string.Equals(Environment.GetEnvironmentVariable(Variable), "full", StringComparison.OrdinalIgnoreCase);

    /// <summary><paramref name="full"/> in the full form, otherwise <paramref name="quick"/>.</summary>
    public static int Pick(int quick, int full) => Full ? full : quick;

    /// <summary>Cases per fuzzed input.</summary>
    public static long FuzzCases => Pick(2_000, 100_000);
}
