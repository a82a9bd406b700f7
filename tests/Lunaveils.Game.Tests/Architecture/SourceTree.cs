namespace Lunaveils.Game.Tests.Architecture;

/// <summary>Where the repository's sources are, for the tests that read them beside the compiled code.</summary>
internal static class SourceTree
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Lunaveils.sln")))
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("No repository above the tests.");
        return dir;
    }
}
