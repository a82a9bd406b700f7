/*
 * Damages one kept file in a player's data folder, starts the game over it and checks that it
 * reaches Play, sets the damaged file aside and tells the player. Most tests follow the same path:
 * a first start fills the folder, DamagedFolder.Apply spoils a file and returns its bytes, and a
 * second RoadWorld runs to Play and shows the message. After that world is closed, AssertKept
 * compares the copy with those bytes, and a further start must show no message. The folder is the
 * only state that passes from one start to the next.
 */
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The player's start over a data folder whose kept files were damaged on disk: the game always reaches Play.</summary>
public sealed class DamagedFileRoadTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so no two rows share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-damaged-").FullName;

    /// <summary>A folder as a first start to Play leaves it.</summary>
    private void PlayOnce(RoadOptions? options = null)
    {
        // The world is disposed on return, so the game has let go of its files before a test
        // damages them.
        using var road = new RoadWorld(options, _folder);
        road.RunToPlay();
    }

    /// <summary>The damaged file (or the folder in its place) kept beside its fresh one, as it was.</summary>
    private void AssertKept(string file, byte[]? damaged)
    {
        // Exactly one copy may exist. CopiesOf leaves out the -wal and -shm companions, so a
        // database still counts as one.
        var copy = Assert.Single(DamagedFolder.CopiesOf(_folder, file));
        // Apply returns null just for Damage.Folder, where there are no bytes to compare and the
        // copy must itself be a folder.
        if (damaged is null) Assert.True(Directory.Exists(copy));
        else Assert.Equal(damaged, File.ReadAllBytes(copy));
    }

    /// <summary>Told once: the next start finds nothing damaged and says nothing.</summary>
    private void AssertNothingToldAtTheNextStart(RoadOptions? options)
    {
        // Needs the damaged start to be closed first, as it opens the same folder again.
        using var again = new RoadWorld(options, _folder);
        again.RunToPlay();
        again.Settle();
        Assert.Null(ShownDamageWindow(again));
    }

    /// <summary>
    /// The splash state stack is asked first, so null means that no modal window is open, and the
    /// controller is looked up only when one is.
    /// </summary>
    private static string? ShownDamageWindow(RoadWorld road)
        => road.SplashUI.stateStack.Any(s => s.Name == EnumState.Splash_Modal) ? road.Find<SplashModalWindowViewController>().textMessage!.Value : null;

    /// <summary>
    /// The message is expected in the device language, so the same language is passed to all the
    /// starts of a row.
    /// </summary>
    [Theory]
    [InlineData(Damage.Garbage, "English", "your settings (language")]
    [InlineData(Damage.GarbageHeader, "English", "your settings (language")]
    [InlineData(Damage.Truncated, "English", "your settings (language")]
    [InlineData(Damage.Folder, "Indonesian", "pengaturan kamu (bahasa")]
    public void Damaged_preferences_are_kept_aside_and_the_player_is_told_once_that_the_settings_started_afresh(Damage damage, string language, string told)
    {
        PlayOnce(new RoadOptions { DeviceLanguage = language });
        // The first start must come before this: Truncated and GarbageHeader work on the file's
        // real bytes, and a missing file would leave them nothing to spoil.
        var damaged = DamagedFolder.Apply(Path.Combine(_folder, StoragePaths.PreferencesFileName), damage);

        // The block ends the world before the copy is read and the folder is opened again.
        using (var road = new RoadWorld(new RoadOptions { DeviceLanguage = language }, _folder))
        {
            road.RunToPlay();
            road.Settle();

            var text = ShownDamageWindow(road);
            Assert.NotNull(text);
            Assert.Contains(told, text, StringComparison.Ordinal);
            // The code at the end of the message is the same in both languages.
            Assert.EndsWith("(S-002)", text, StringComparison.Ordinal);
        }
        AssertKept(StoragePaths.PreferencesFileName, damaged);
        AssertNothingToldAtTheNextStart(new RoadOptions { DeviceLanguage = language });
    }

    /// <summary>
    /// An empty file counts as damage for these files too, and its copy must then be empty as well.
    /// The first store row also checks the advice given to a player whose purchase has not arrived.
    /// </summary>
    [Theory]
    [InlineData("OVIAP-UIAP.dat", Damage.Truncated, "your purchase records")]
    [InlineData("OVIAP-UIAP.dat", Damage.Folder, "your purchase records")]
    [InlineData("SimulatedStore.json", Damage.Garbage, "your purchase records (if a purchase has not arrived, tap Report")]
    [InlineData("SimulatedStore.json", Damage.Empty, "your purchase records")]
    [InlineData("notifications.json", Damage.Garbage, "your reminders")]
    [InlineData("notifications.json", Damage.Folder, "your reminders")]
    [InlineData("game-service.json", Damage.Empty, "your achievements")]
    [InlineData("game-service.json", Damage.GarbageHeader, "your achievements")]
    public void A_damaged_file_of_the_device_services_or_the_shop_is_kept_aside_and_the_player_is_told_once(string file, Damage damage, string told)
    {
        PlayOnce();
        var damaged = DamagedFolder.Apply(Path.Combine(_folder, file), damage);

        using (var road = new RoadWorld(dataFolder: _folder))
        {
            road.Log.AllowError("cannot be read");
            road.RunToPlay();
            road.Settle();

            // When no window is shown the text is null, and Contains fails on that too, so no
            // separate check is needed.
            Assert.Contains(told, ShownDamageWindow(road), StringComparison.Ordinal);
        }
        AssertKept(file, damaged);
        AssertNothingToldAtTheNextStart(null);
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.GarbageHeader)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Folder)]
    public void A_save_file_that_cannot_be_read_is_kept_whole_and_the_game_starts_afresh_and_says_so(Damage damage)
    {
        using (var first = new RoadWorld(dataFolder: _folder))
        {
            first.RunToPlay();
            // Level 7 marks the old progress: the check for level 1 after the damaged start would
            // fail if any of it had been read.
            first.Resolve<Data.PlayerStateDataMutator>().SetLevel(7);
            first.Host.Step(2);
        }
        var damaged = DamagedFolder.Apply(Path.Combine(_folder, StoragePaths.SaveFileName), damage);

        using (var road = new RoadWorld(dataFolder: _folder))
        {
            // The expected errors are announced before RunToPlay because they are logged during
            // the load.
            road.Log.ExpectError(new System.Text.RegularExpressions.Regex("save.db"));
            road.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
            road.Log.ExpectError(new System.Text.RegularExpressions.Regex(@"^\[Init Load\] Error : Your saved progress could not be read"));
            road.RunToPlay();
            road.Settle();

            Assert.Contains("We kept the damaged file exactly as it was", ShownDamageWindow(road), StringComparison.Ordinal);
            // The fresh save starts at level 1, while the old progress lives on only in the kept
            // copy.
            Assert.Equal(1, road.Resolve<Data.PlayerStateData>().level.Value);
        }
        AssertKept(StoragePaths.SaveFileName, damaged);
        AssertNothingToldAtTheNextStart(null);
    }

    [Fact]
    public void A_damaged_legacy_copy_is_kept_aside_and_the_first_start_goes_on_without_it()
    {
        // No first start is played here, so the folder holds nothing but the legacy file. Garbage
        // writes its own 4096 bytes and does not need an existing file.
        var damaged = DamagedFolder.Apply(Path.Combine(_folder, StoragePaths.LegacySaveFileName), Damage.Garbage);

        using (var road = new RoadWorld(dataFolder: _folder))
        {
            road.Log.ExpectError(new System.Text.RegularExpressions.Regex("legacy-save.db"));
            road.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
            road.Log.ExpectError(new System.Text.RegularExpressions.Regex(@"^\[Init Load\] Error : "));
            road.RunToPlay();
        }

        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(DamagedFolder.CopiesOf(_folder, StoragePaths.LegacySaveFileName))));
        // Unlike the other files, the legacy one gets no fresh replacement: its name must be free,
        // so a later start finds nothing there to import.
        Assert.False(File.Exists(Path.Combine(_folder, StoragePaths.LegacySaveFileName)));
    }

    /// <summary>
    /// Called by the test framework after each case, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            // An IOException is swallowed, so a folder that cannot be removed does not turn a
            // passed test into a failed one.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
