using System.Diagnostics;
using Lunaveils.Engine.Storage;
using Lunaveils.Game.Tests.Data.Persistence;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Tests.Window;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The real program asked to stop by the system, as a service manager or a terminal's Ctrl+C does.</summary>
public sealed class ShutdownSignalTests
{
    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public void A_termination_signal_saves_closes_the_back_end_and_exits_0_within_seconds(int signal)
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-signal-").FullName;
        var paths = new StoragePaths(folder);
        try
        {
            using var game = ProgramRunner.Start(folder, new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8" }, "--headless", "--frames", "100000000");
            // Running with the back-end inside it: the log-in has kept the account's credential.
            var wait = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(folder, "cloud-credential.bin")) && !game.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            Assert.False(game.HasExited, "the program ended before it was asked to");
            // Taken from the file behind the game's back: only the whole save made at the end writes it again.
            DeleteStoredKey(paths, PlayerStateData.PLAYER_LEVEL_KEY);

            ProgramRunner.Signal(game, signal);

            var ended = game.WaitForExit(TimeSpan.FromSeconds(10));
            if (!ended) game.Kill(entireProcessTree: true);
            Assert.True(ended, "the program was still running 10 s after the signal");
            Assert.Equal(0, game.ExitCode);
            // Every database was closed, the back-end's too (a closed SQLite file leaves no log behind), and the whole
            // save was written at the end.
            Assert.Empty(Directory.GetFiles(folder, "*-wal").Select(Path.GetFileName));
            Assert.True(PersistenceHarness.TryReadStored<int>(paths, PlayerStateData.PLAYER_LEVEL_KEY, out var level), "the level was not saved at the end");
            Assert.Equal(1, level);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void DeleteStoredKey(StoragePaths paths, string key)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={paths.SaveFile};Pooling=False;Default Timeout=10");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM save_values WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        Assert.Equal(1, command.ExecuteNonQuery());
    }
}
