namespace Orvani.Lunaveils.Tests.Level.Soak;

/// <summary>Why some allocation counts are skipped in a Debug build, shown with the skipped test; none in Release.</summary>
internal static class ReleaseBuild
{
    public const string DebugReason =
        "Counts the player's Release build: a Debug build adds what it leaves out (debug-only log lines, unoptimised code), "
        + "which allocates in play. Run it with -c Release.";

    public static string? SkipInDebug =>
#if DEBUG
        DebugReason;
#else
        null;
#endif
}

/// <summary>A fact that holds for the Release build only; in a Debug build it is reported as skipped, with the reason.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute() => Skip = ReleaseBuild.SkipInDebug!;
}

/// <summary>A theory that holds for the Release build only; in a Debug build its rows are reported as skipped, with the reason.</summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute() => Skip = ReleaseBuild.SkipInDebug!;
}
