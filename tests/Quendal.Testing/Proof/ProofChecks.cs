namespace Quendal.Proof;

/// <summary>Every check the proof tool knows, in the order 'all' runs them.</summary>
public static class ProofChecks
{
    public static IReadOnlyList<ProofCheck> All { get; } =
    [
        new SettingsAbuseCheck
        {
            TimeLimit = TimeSpan.FromSeconds(1),
            FailureFolder = Path.Combine(Path.GetTempPath(), "quendal-proof-failures"),
        },
        new InterruptedSavesCheck(),
        new ReadOnlyFolderCheck(),
        new CopiesCheck(),
        new OddFilesCheck(),
        new HomeCheck(),
        new NewerFilesCheck(),
        new UnreadableFileCheck(),
        new SignalsCheck(),
        new SoakCheck(),
        new MonkeyCheck(),
        new WindowMonkeyCheck(),
    ];
}
