using System.Diagnostics;
using Lunaveils.Engine.Storage;
using Lunaveils.Game.Tests.Data.Persistence;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.Window;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>
/// The real program started over a data folder that a real start filled, with every file the game keeps damaged in the
/// same way: the game reaches its first screen, keeps each damaged file beside its fresh one, and exits 0.
/// </summary>
public abstract class DamagedFolderProgramTests
{
    private enum Kind
    {
        /// <summary>An SQLite database: an empty file is an empty database, nothing to keep.</summary>
        Database,
        /// <summary>A document read whole at start.</summary>
        Document,
        /// <summary>A log only ever appended to: what it holds is never read.</summary>
        Appended,
        /// <summary>The account's credential: its own recovery decides what is kept.</summary>
        Credential,
    }

    private static readonly (string File, Kind Kind)[] Kept =
    [
        (StoragePaths.SaveFileName, Kind.Database),
        (StoragePaths.PreferencesFileName, Kind.Database),
        ("backend.db", Kind.Database),
        ("OVIAP-UIAP.dat", Kind.Document),
        ("SimulatedStore.json", Kind.Document),
        ("notifications.json", Kind.Document),
        ("game-service.json", Kind.Document),
        (Path.Combine("analytics", "attribution.jsonl"), Kind.Appended),
        (Path.Combine("analytics", "mobile-analytics.jsonl"), Kind.Appended),
        ("cloud-credential.bin", Kind.Credential),
    ];

    private static bool KeepsACopy(Kind kind, Damage damage) => kind switch
    {
        Kind.Database => damage != Damage.Empty,
        Kind.Document => true,
        Kind.Appended => damage is Damage.Folder or Damage.Unreadable,
        _ => false,
    };

    private static readonly Dictionary<string, string> English = new() { ["LANG"] = "en_US.UTF-8" };

    // One real start to the splash menu with the log-in done, ended by the system as a player's session ends (the
    // reminders are written as it ends).
    private static readonly Lazy<string> Played = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-played-").FullName;
        using var game = ProgramRunner.Start(folder, English, "--headless", "--frames", "100000000");
        var wait = Stopwatch.StartNew();
        while (!Kept.Where(k => k.File != "notifications.json").All(k => File.Exists(Path.Combine(folder, k.File))) && !game.HasExited
               && wait.Elapsed < TimeSpan.FromSeconds(60))
            Thread.Sleep(20);
        ProgramRunner.Signal(game, 15);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the first start did not end");
        Assert.All(Kept, k => Assert.True(File.Exists(Path.Combine(folder, k.File)), k.File + " was not made"));
        return folder;
    });

    /// <summary>Files whose bytes are spoilt; in a class of its own so that it runs beside the other half.</summary>
    [LongRunning]
    public sealed class Spoilt : DamagedFolderProgramTests
    {
        [Theory]
        [InlineData(Damage.Garbage)]
        [InlineData(Damage.GarbageHeader)]
        [InlineData(Damage.Truncated)]
        public void The_game_reaches_its_first_screen_and_exits_0_when_every_kept_file_is_damaged(Damage damage) => Run(damage);
    }

    /// <summary>Files replaced by a folder, emptied or made unreadable.</summary>
    [LongRunning]
    public sealed class Replaced : DamagedFolderProgramTests
    {
        [Theory]
        [InlineData(Damage.Folder)]
        [InlineData(Damage.Empty)]
        [InlineData(Damage.Unreadable)]
        public void The_game_reaches_its_first_screen_and_exits_0_when_every_kept_file_is_damaged(Damage damage) => Run(damage);
    }

    protected static void Run(Damage damage)
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-damaged-").FullName;
        try
        {
            CopyFolder(Played.Value, folder);
            var damaged = Kept.ToDictionary(k => k.File, k => DamagedFolder.Apply(Path.Combine(folder, k.File), damage));
            var environment = new Dictionary<string, string>(English) { [GameStorage.DataDirectoryVariable] = folder };

            int code;
            string output;
            if (damage == Damage.Unreadable)
            {
                // Only a user who is not the super-user is refused a file nobody may read; it has no display to use.
                ProgramRunner.GiveToUnprivilegedUser(folder);
                (code, output) = ProgramRunner.RunHeadlessUnprivileged(environment, "--headless", "--frames", "3000");
            }
            else
            {
                var shot = Path.Combine(Directory.CreateTempSubdirectory("lunaveils-shot-").FullName, "first.png");
                (code, output) = ProgramRunner.RunUnderXvfb(environment, "--screenshot", shot, "--frames", "150");
                Assert.True(code == 0, output);
                var image = PngImage.Read(shot);
                Assert.True(image.CountColours() > 200, $"only {image.CountColours()} colours: the first screen looks blank");
            }

            Assert.True(code == 0, output);
            Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
            Assert.DoesNotContain("failed: ", output, StringComparison.Ordinal);
            // The player data loaded and the first screen saved it whole, into a save that works.
            Assert.True(SaveFileSql.Keys(new StoragePaths(folder)).Count >= 70, "the save was not written: " + output);
            foreach (var (file, kind) in Kept)
            {
                var copies = DamagedFolder.CopiesOf(Path.GetDirectoryName(Path.Combine(folder, file))!, Path.GetFileName(file));
                if (kind == Kind.Credential) continue;
                if (!KeepsACopy(kind, damage))
                {
                    Assert.True(copies.Length == 0, file + " was set aside: " + string.Join(", ", copies));
                    continue;
                }
                var copy = Assert.Single(copies);
                if (damaged[file] is { } bytes) Assert.Equal(bytes, File.ReadAllBytes(copy));
                else Assert.True(Directory.Exists(copy), copy + " is not the folder that stood in the place of " + file);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
