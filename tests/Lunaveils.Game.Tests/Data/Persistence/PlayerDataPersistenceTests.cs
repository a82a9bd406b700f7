/*
 * Follows the player's progress through closing, crashing, damaged saves and failing writes, using
 * the real store over a temporary folder. The save triggers run by default, so changing the state
 * is enough to queue a save, which a frame or the closing of the world then writes. A typical test
 * makes a saved game, harms the file or the store, starts again and compares memory, signals and
 * file. After a failed start-up load, RunLoadStream does the recovery that the game would do next.
 */
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using R3;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>The player's progress across restarts, crashes, corrupt values and failing disks, with the real store.</summary>
public sealed class PlayerDataPersistenceTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The caller owns the harness and must dispose it before the test ends, because Dispose here
    /// removes just the folder.
    /// </summary>
    private PersistenceHarness Start(Action<HarnessOptions>? configure = null) => new(_folder.Paths, configure);

    /// <summary>Runs the recovering load as the start-up pipeline does, marking the data loaded when it completes.</summary>
    private static Result RunLoadStream(PersistenceHarness game)
    {
        // Stays null until the stream ends, which tells a stream that failed from one that never
        // finished.
        Result? outcome = null;
        game.Manager.LoadLocalPlayerDataStream().Subscribe(_ => { }, result =>
        {
            outcome = result;
            if (result.IsSuccess) game.LoadData.playerDataLoadedProperly = true;
        });
        // Runs the clock far enough for retries, which are 20 ms apart, to play out.
        game.Host.Advance(0.5);
        return outcome ?? throw new InvalidOperationException("The load stream did not end.");
    }

    /// <summary>
    /// Leaves a closed save file with level 7, 900 coins, 3 lives and one finished quest. The world
    /// is disposed on return, so a test can then damage the file.
    /// </summary>
    private void SeedSavedGame()
    {
        using var game = Start();
        game.StateMutator.SetLevel(7);
        game.StateMutator.SetCoin(900);
        game.StateMutator.SetLife(3);
        game.Resolve<PlayerQuestDataMutator>().AddFinishedQuest("A01-D01-01");
        game.Step();
    }

    [Fact]
    public void Coins_changed_and_the_window_closed_at_once_are_back_at_the_next_start()
    {
        using (var game = Start())
        {
            game.StateMutator.AddCoin(250);
            // No frame runs: the save of the change is still queued when the window closes.
        }

        using var next = Start();

        // The initial 500 plus 250, written while the world was closing.
        Assert.Equal(750, next.State.coin.Value);
        Assert.True(next.LoadedProperly);
    }

    [Fact]
    public void Coins_saved_before_a_hard_kill_are_back_at_the_next_start()
    {
        var killed = Start();
        killed.StateMutator.AddCoin(250);
        // Unlike the closing test, the frame runs here, so the change is in the file before the
        // process is taken to have died.
        killed.Step();

        // A second world on the same folder while the first is never closed: the process died.
        using var next = Start();

        Assert.Equal(750, next.State.coin.Value);
        // Must come after the check: disposing writes out queued saves and would hide a change
        // that had not been stored.
        killed.Dispose();
    }

    [Fact]
    public void A_committed_save_survives_a_store_that_is_never_closed()
    {
        // The store alone, without a game world or save queue: Save has to be durable when it
        // returns.
        var crashed = SaveStore.Open(_folder.Paths);
        crashed.Save(PlayerStateData.PLAYER_COIN_KEY, 4242);

        using var reopened = SaveStore.Open(_folder.Paths);

        Assert.Equal(4242, reopened.Load<int>(PlayerStateData.PLAYER_COIN_KEY));
        crashed.Dispose();
    }

    [Fact]
    public void A_first_run_starts_from_the_configured_defaults_and_writes_nothing_while_loading()
    {
        // The listener is off, so a key found in the file could come from the load alone. The 1200
        // and 6 differ from the harness defaults, which shows that the configuration is used.
        using (var game = Start(o =>
               {
                   o.StartListener = false;
                   o.InitialCoin = 1200;
                   o.LifeMaximum = 6;
               }))
        {
            Assert.True(game.LoadedProperly);
            Assert.Equal(1, game.State.level.Value);
            Assert.Equal(1200, game.State.coin.Value);
            Assert.Equal(6, game.State.life.Value);
            Assert.True(game.State.isFirstTime.Value);
            Assert.True(game.Resolve<PlayerAudioSettingData>().isMusicOn.Value);
            Assert.Equal(-1, game.Resolve<PlayerQuestData>().lastDayQuestShown.Value);
            game.Step(3);

            // Keys also returns an empty list when the file or its table doesn't exist, so this
            // holds whether or not the store has created them.
            Assert.Empty(SaveFileSql.Keys(_folder.Paths));
        }

        using var started = Start();
        started.Step();
        // Once started, the triggers save the one flag they save whenever it is true.
        Assert.Contains(PlayerStateData.PLAYER_IS_FIRST_TIME, SaveFileSql.Keys(_folder.Paths));
    }

    /// <summary>
    /// The coin value is damaged in two ways, one too short at two bytes and one too long at five;
    /// both must be refused rather than read as some number.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x84, 0x03 })]
    [InlineData(new byte[] { 0x84, 0x03, 0, 0, 9 })]
    public void A_corrupt_coin_value_is_reported_and_reset_while_every_other_key_stays(byte[] damaged)
    {
        SeedSavedGame();
        // Compared again at the end, to show that the recovery neither drops a key nor adds one.
        var storedBefore = SaveFileSql.Keys(_folder.Paths);
        SaveFileSql.SetRawValue(_folder.Paths, PlayerStateData.PLAYER_COIN_KEY, damaged);

        using var game = Start();
        Assert.False(game.LoadedProperly);
        game.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
        game.Log.ExpectError("PlayerGameCoin: Lunaveils.Engine.Storage.CorruptValueException");
        var outcome = RunLoadStream(game);

        Assert.True(outcome.IsSuccess);
        Assert.Equal([PlayerStateData.PLAYER_COIN_KEY], game.Keys("corrupt", AnalyticsConst.SaveLoadType.LOAD));
        // The configured initial coins, neither the lost 900 nor the bare record default of 0.
        Assert.Equal(500, game.State.coin.Value);
        Assert.Equal(7, game.State.level.Value);
        Assert.Equal(3, game.State.life.Value);
        Assert.Contains("A01-D01-01", game.Resolve<PlayerQuestData>().finishedQuest);
        game.Step();
        Assert.Equal(500, game.ReadStored<int>(PlayerStateData.PLAYER_COIN_KEY));
        Assert.Equal(7, game.ReadStored<int>(PlayerStateData.PLAYER_LEVEL_KEY));
        Assert.Equal(storedBefore, SaveFileSql.Keys(_folder.Paths));

        // The damaged value is kept aside in a copy of the save file.
        var copy = Directory.GetFiles(_folder.Paths.DataDirectory, PlayerSaveStores.CorruptCopyPrefix + "*.db").Single();
        // A store opens a folder with the usual file name in it, so the copy is given that name in
        // a subfolder before it is opened.
        var keptFolder = new StoragePaths(Path.Combine(_folder.Paths.DataDirectory, "kept"));
        Directory.CreateDirectory(keptFolder.DataDirectory);
        File.Copy(copy, keptFolder.SaveFile);
        // SQLite may still hold committed rows in the -wal file beside the database. It has to
        // move along under the matching name, or the copy could open without them.
        if (File.Exists(copy + "-wal")) File.Copy(copy + "-wal", keptFolder.SaveFile + "-wal");
        using var kept = SaveStore.Open(keptFolder);
        Assert.Throws<CorruptValueException>(() => kept.Load<int>(PlayerStateData.PLAYER_COIN_KEY));
        Assert.Equal(7, kept.Load<int>(PlayerStateData.PLAYER_LEVEL_KEY));
    }

    [Fact]
    public void A_save_file_that_is_not_a_database_is_kept_whole_the_load_goes_on_over_a_fresh_one_and_nothing_overwrites_the_copy()
    {
        // Made by a formula, so that each run has the same bytes and the copy can be compared
        // exactly. The cast wraps at 256: index 7 gives 270, stored as 14.
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray();
        File.WriteAllBytes(_folder.Paths.SaveFile, garbage);

        using var game = Start();
        Assert.False(game.LoadedProperly);
        game.Log.ExpectError("LOADING LOCAL PLAYER DATA INIT FAILED");
        // GameLevel is the first key to be read, so it is the one that meets the broken file.
        game.Log.ExpectError("GameLevel: Lunaveils.Engine.Storage.SaveStoreException");
        var outcome = RunLoadStream(game);

        // Told once, as a corrupt value is; no key fails, and every key has its default.
        Assert.True(outcome.IsSuccess);
        Assert.Equal([PlayerStateData.PLAYER_LEVEL_KEY], game.Keys("corrupt", AnalyticsConst.SaveLoadType.LOAD));
        Assert.Empty(game.Keys("fail", AnalyticsConst.SaveLoadType.LOAD));
        Assert.Equal(1, game.State.level.Value);
        var report = Assert.Single(game.Resolve<Orvani.Lunaveils.Foundation.DamagedFileNotices>().Reports);
        Assert.Equal((Orvani.Lunaveils.Foundation.KeptFilePart.SavedProgress, StoragePaths.SaveFileName), (report.Part, report.FileName));

        // Several ways of saving are tried in turn, a changed value, a full save and an
        // application pause, since any of them might write over the copy.
        game.StateMutator.AddCoin(10);
        game.Manager.SavePlayerData();
        game.Listener.HandleApplicationPauseSignal();
        game.Host.Advance(0.5);

        // Later saves go to the fresh file; the copy keeps every byte of the damaged one.
        Assert.Equal(510, game.ReadStored<int>(PlayerStateData.PLAYER_COIN_KEY));
        var copy = Directory.GetFiles(_folder.Paths.DataDirectory, PlayerSaveStores.CorruptCopyPrefix + "*.db").Single();
        Assert.Equal(garbage, File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_full_or_read_only_disk_reports_the_failed_saves_and_keeps_what_was_saved_and_what_is_in_memory()
    {
        SeedSavedGame();
        ScriptedStore? store = null;
        using var game = Start(o => o.WrapCurrent = inner => store = new ScriptedStore(inner));
        game.Signals.Clear();
        // Set after the start, so the load is undisturbed. It fails direct saves and batches
        // alike, so it doesn't matter which way the queue writes.
        store!.FailWrites = true;
        // Every save that falls in the failing time is reported, the coins' and any queued at the start.
        game.Log.ExpectError("Failed Save PlayerGameCoin");
        // Saves of other keys may fail in the same period; they are permitted but not required.
        game.Log.AllowError("Failed Save ");

        game.StateMutator.SetCoin(1500);
        game.Host.Advance(0.5);

        Assert.Contains(PlayerStateData.PLAYER_COIN_KEY, game.Keys("fail"));
        Assert.Equal(1500, game.State.coin.Value);
        // Read from the file by a separate store, past the failing wrapper: the old 900 is
        // untouched although memory holds 1500.
        Assert.Equal(900, game.ReadStored<int>(PlayerStateData.PLAYER_COIN_KEY));

        // Once the disk takes writes again, the next change is stored.
        store.FailWrites = false;
        // Adds to the 1500 in memory, so the stored 1501 shows that the change whose save failed
        // was not lost.
        game.StateMutator.AddCoin(1);
        game.Step();
        Assert.Equal(1501, game.ReadStored<int>(PlayerStateData.PLAYER_COIN_KEY));
    }
}
