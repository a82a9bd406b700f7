/*
 * Starts the whole game on RoadWorld and gives the event tests a level they can win with one drag.
 * A test sets an event first, then calls Play, which loads the fixture board and subscribes to the
 * level's signals, and then Win, which returns with the result window showing. Player and event
 * records come from the road's own container, while Level and Game look up the loaded level scene
 * and so need Play to have run. Disposing the object ends the game; a new one given the same data
 * folder acts as a restart.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Level;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.LiveEvents;

/// <summary>
/// The whole game, headless, with the live events as the announcements would set them, playing a small fixture
/// board as the player's next level: one swap wins it (four reds in a row), any other goal loses it in one move.
/// </summary>
internal sealed class LiveEventRoad : IDisposable
{
    // Swapping (2, 2) up with (2, 1) lines up four reds on row 2.
    public static readonly string[] Board5 = ["BGYRB", "GYRBG", "RRGRY", "YBYGB", "BGBYG"];

    public const string StreakId = "streak-1";
    public const string GownId = "gown-1";

    public LiveEventRoad(int level = 40, string? dataFolder = null)
    {
        Road = new RoadWorld(dataFolder: dataFolder);
        // With a data folder, a saved level at or above the wanted one is kept, so a restart does
        // not undo a level gained. Without a folder the level is set outright, even to a low one
        // such as 31.
        if (dataFolder is null || Player.level.Value < level) Road.Resolve<PlayerStateDataMutator>().SetLevel(level);
    }

    public RoadWorld Road { get; }
    public World World => Road.World;
    public PlayerStateData Player => Road.Resolve<PlayerStateData>();
    public BookKeepingLoadData Load => Road.Resolve<BookKeepingLoadData>();
    /// <summary>
    /// Looks for the normal level scene, then the event one, on every call. It throws if neither is
    /// loaded, so it cannot be used before Play.
    /// </summary>
    public Context Level => (World.Scenes.GetScene(Productions.GAMEPLAY) ?? World.Scenes.GetScene(Productions.GAMEPLAY_EVENT))!.Context!;
    public Context EventLevel => World.Scenes.GetScene(Productions.GAMEPLAY_EVENT)!.Context!;
    public GameController Game => Level.Resolve<GameController>();
    /// <summary>
    /// Filled by the subscriptions made in Play and not cleared between plays, so after two levels
    /// the list holds the signals of both.
    /// </summary>
    public List<MatchThreeSignal.EndPlaySignal.EndPlaySource> EndPlays { get; } = new();
    public List<MatchThreeSignal.AddBonusMoveSignal> BonusMoves { get; } = new();

    /// <summary>
    /// Counts from the game's own clock, so advancing the host and reading expiry dates agree.
    /// Negative hours give a date already past, for an event that has ended.
    /// </summary>
    public static DateTime In(World world, double hours) => world.TimeProvider.GetLocalNow().DateTime.AddHours(hours);

    public void SetStreakEvent(params (int Count, WinStreakRewardType Type, int Amount)[] rows)
    {
        var payload = new WinStreakRewardActionData { expiryDate = In(World, 24) };
        foreach (var (count, type, amount) in rows)
        {
            // Tuples with the same count share one row: (2, ADD_MOVE, 1) and (2, EXPLOSIVE_STRIPE,
            // 1) become a single step of two rewards.
            var row = payload.winStreakData.Find(r => r.winStreakCount == count);
            if (row is null) payload.winStreakData.Add(row = new WinStreakRewardData { winStreakCount = count });
            row.rewards.Add(new WinStreakRewardAmountData { rewardType = type, amount = amount });
        }
        Load.currentBloomTheFlowerWinStreakId = StreakId;
        Load.bloomTheFlowerWinStreakData = payload;
        // The refresh comes last because the system has to find both the id and the payload in
        // place.
        Road.Resolve<GlobalWinStreakRewardSystem>().RefreshWinStreak();
    }

    /// <summary>A gown event whose check-points each give <paramref name="boosters"/> rainbow boosters.</summary>
    public void SetGownEvent(int boosters, double hours, params int[] counts)
    {
        var payload = new WinLevelRewardActionData { expiryDate = In(World, hours) };
        foreach (var count in counts)
            payload.winCountRewardData.Add(new WinLevelRewardData { winLevelCount = count, rewards = [new(IAPPrizeType.BOOSTER_RAINBOW, boosters)] });
        Load.currentGownEventId = GownId;
        Load.gownEventData = payload;
        // Tests that need a given win count set it after this call, so that the refresh comes
        // before their number.
        Road.Resolve<GlobalWinLevelRewardSystem>().RefreshWinLevelReward();
    }

    /// <summary>Opens the fixture board as the next level and runs to the player's first turn.</summary>
    public void Play(string goals = "{\"TileRed\":4}", int moves = 1)
    {
        // The move limit is spliced in after the level name by text replacement. If the builder
        // wrote that name differently, nothing would be replaced and the level would silently keep
        // its own limits.
        var json = FixtureLevels.Build(Board5, goals: goals).Replace("\"LevelName\":\"Fixture\"", $"\"LevelName\":\"Fixture\",\"RuleLimit\":{moves},\"RuleType\":1");
        Road.Resolve<BookKeepingMatchThreeLoadData>().levelContentData = new LevelContentData { levelName = "Fixture", levelContent = json };
        Road.Open(Productions.GAMEPLAY);
        // Waiting for the context as well as the scene matters, as Level reads the context on the
        // next line.
        Road.Until(() => Road.Active == Productions.GAMEPLAY && World.Scenes.GetScene(Productions.GAMEPLAY)?.Context is not null);
        // Subscribed before play starts, so no signal from the first move on is lost.
        Level.Signals.Subscribe<MatchThreeSignal.EndPlaySignal>(s => EndPlays.Add(s.Source));
        Level.Signals.Subscribe<MatchThreeSignal.AddBonusMoveSignal>(s => BonusMoves.Add(s));
        Assert.True(HeadlessPlay.StartPlay(Road.Host, () => Game.currentGameState, 3000), "play never started");
    }

    public void WinningSwap()
    {
        // The board is indexed by column, then row. The drag lifts the G of row 2 and brings down
        // the R of row 1, turning RRGRY into RRRRY.
        var board = Level.Resolve<MatchThreeBoard>();
        Road.Host.Drag(HeadlessPlay.OnScreen(World, board[2][2]), HeadlessPlay.OnScreen(World, board[2][1]));
    }

    public void Win()
    {
        WinningSwap();
        Road.Until(() => Game.currentGameState == GameState.ON_WIN);
        // The state turns to ON_WIN before the result window is up, so both are awaited in that
        // order.
        Road.Until(() => Road.TryFind<CanvasGUIResult>() is { resultWindowContainer.ActiveSelf: true });
    }

    /// <summary>Taps a component where it is on screen, then lets the UI settle.</summary>
    public void Tap(Component? target)
    {
        Assert.NotNull(target);
        Assert.True(target!.GameObject.ActiveInHierarchy, $"'{target.GameObject.Name}' is not shown");
        Road.Tap(target);
        Road.Settle();
    }

    /// <summary>
    /// Reads the active scene's model, so the same property serves in the level and back in the
    /// estate.
    /// </summary>
    public EnumState UIState => World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;

    public int Rainbows => Road.Resolve<PlayerBoosterDataMutator>().GetBoosterAmount(BoosterType.RAINBOW);

    public void Dispose() => Road.Dispose();
}
