/*
 * Plays the bonus phase that follows a won level, in which leftover moves become specials that go
 * off for coins, and checks its specials, coins and ending. Each test builds a level, may place or
 * ice specials, and calls Win, which returns as soon as the state is ON_FINISHING. From there the
 * test steps the host until ON_WIN or skips the phase. Signal handlers have to be subscribed
 * before Win, since the phase is already under way when it returns. The step limits turn a phase
 * that hangs into a failed check.
 */
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Specials;

public class BonusPhaseTests
{
    /// <summary>A moves level with spawners, played to the player's turn.</summary>
    private static SpecialsFixture Level() => new(SpecialsFixture.NineByNine, spawners: true);

    private static GameState State(SpecialsFixture f) => f.Controller.currentGameState;

    /// <summary>The goals are met with <paramref name="movesLeft"/> moves left; runs until the bonus phase has begun.</summary>
    private static void Win(SpecialsFixture f, int movesLeft)
    {
        // The moves left are stored in currentProgress and must be there before OnSuccess starts
        // the win. The message is built after the stepping, so it names the state in which the
        // game got stuck.
        f.Context.Resolve<GameRule>().currentProgress = movesLeft;
        f.Context.Resolve<WinSystem>().OnSuccess();
        Assert.True(f.Host.StepUntil(() => State(f) == GameState.ON_FINISHING, 1200), "the bonus phase never began: " + State(f));
    }

    private static int Coins(SpecialsFixture f, ExplosiveType type) => f.Context.Resolve<GameConfigGetter>().GameConfig_Gameplay_GetSugarRushCoinPerBomb(type).Value;

    [Fact]
    public void Seven_moves_send_two_specials_of_the_third_kind_then_five_of_the_first()
    {
        using var f = Level();
        var landed = new List<string>();
        using var _ = f.Context.Signals.Subscribe<GameStateBeforeSignal>(s =>
        {
            // Looks at the board only on the change from ON_EXTRA_BOMB to ON_FINISHING. Once a
            // special has been noted, later changes are ignored, so the list describes one moment.
            if (s.previous != GameState.ON_EXTRA_BOMB || s.next != GameState.ON_FINISHING || landed.Count > 0) return;
            f.Board.Board.ExecuteActionOnAllTile(t =>
            {
                if (t is ExplosiveTile special) landed.Add(special.explosiveType + ":" + special.analytics_bombSource);
            });
        });

        Win(f, 7);
        Assert.True(f.Host.StepUntil(() => landed.Count > 0, 2000));

        var spawner = f.Context.Resolve<BonusBombSpawner>();
        // The indexes count from zero: 2 is the third kind and 0 the first. Seven moves give 2 + 5
        // = 7 specials, one for each move.
        Assert.Equal([2, 2, 0, 0, 0, 0, 0], spawner.sentIndexes);
        var third = f.Assets.GetExplosiveDataIndex(2)!.explosiveType;
        var first = f.Assets.GetExplosiveDataIndex(0)!.explosiveType;
        // The source is part of the text compared, so a special that came onto the board in
        // another way is not counted.
        Assert.Equal(2, landed.Count(l => l == third + ":" + AnalyticsConst.BombSource.BONUS_RULE));
        Assert.Equal(5, landed.Count(l => l == first + ":" + AnalyticsConst.BombSource.BONUS_RULE));
        Assert.Equal(0f, f.Context.Resolve<GameRule>().currentProgress);
    }

    [Fact]
    public void The_whole_phase_sets_off_the_kept_special_pays_every_special_and_wins_with_the_skip_total()
    {
        using var f = Level();
        var kept = f.Place(4, 4, ExplosiveType.AREA);
        var keptSources = new List<AnalyticsConst.BombSource>();
        kept.OnDespawnEvent += () => keptSources.Add(kept.analytics_bombSource);
        var coinFlights = new List<int>();
        using var _ = f.Context.Signals.Subscribe<MatchThreeSignal.BonusCoinSpawnedSignal>(s => coinFlights.Add(s.coins));
        var baseCoins = f.Context.Resolve<WinSystem>().BaseCoins();

        Win(f, 3);
        // Read when the phase has just begun, before it is played out. The later comparison with
        // the collected coins shows that the total worked out ahead equals the one really paid.
        var calculated = f.Board.BookKeeping.sugarRushCalculatedCoin;
        Assert.True(f.Host.StepUntil(() => State(f) == GameState.ON_WIN, 12000), "the phase never ended: " + State(f));

        // The tile's object may come back later as another special; its first removal is the kept one's.
        Assert.Equal(AnalyticsConst.BombSource.PLAYER_KEEP, keptSources[0]);
        // One flight for the kept special and three for the specials made from the three moves.
        // The first flight carries the price of an AREA special, so the kept one pays first.
        Assert.Equal(1 + 3, coinFlights.Count);
        Assert.Equal(baseCoins + coinFlights.Sum(), f.Board.BookKeeping.collectedCoin.Value);
        Assert.Equal(Coins(f, ExplosiveType.AREA), coinFlights[0]);
        Assert.Equal(calculated, f.Board.BookKeeping.collectedCoin.Value);
        // Every coin has flown to the counter and the shown figure followed it.
        Assert.True(f.Host.StepUntil(() => f.Context.Resolve<BonusCoinCollectSpawner>().coinCollectParticleList.Count == 0, 300));
        Assert.Equal(f.Board.BookKeeping.collectedCoin.Value, f.Board.BookKeeping.collectedCoinText.Value);
    }

    [Fact]
    public void A_tap_skips_to_the_precomputed_total_and_the_win()
    {
        using var f = Level();
        f.Place(4, 4, ExplosiveType.STRIPE);
        Win(f, 5);
        // Either flag will do: the skip may come while specials are being sent or once they have
        // begun to go off.
        Assert.True(f.Host.StepUntil(() => f.Board.BookKeeping.bombSpawnerStart || f.Board.BookKeeping.despawnBombStarted, 2000));

        f.Context.Resolve<SkipSugarRushSystem>().SkipSugarRush();

        // No step runs between the skip and these checks, so the win and the full total must be
        // there as soon as the call returns.
        Assert.Equal(GameState.ON_WIN, State(f));
        Assert.Equal(f.Board.BookKeeping.sugarRushCalculatedCoin, f.Board.BookKeeping.collectedCoin.Value);
        var bonus = f.Context.Resolve<BonusBombSystem>();
        Assert.Null(bonus.coroutineSpawnBomb);
        Assert.Null(bonus.coroutineDespawnBomb);
        // Long enough for a leftover coroutine to show itself by changing the state.
        f.Host.Step(600);
        Assert.Equal(GameState.ON_WIN, State(f));
        Assert.Equal(0, f.Board.BookKeeping.totalPullStack);
    }

    [Fact]
    public void With_no_moves_left_the_first_closed_spawn_step_goes_straight_to_the_delayed_win()
    {
        using var f = Level();
        Win(f, 0);
        // Win has already stepped to ON_FINISHING, so the clock measures only the phase itself,
        // which should be little more than its closing delay.
        var start = f.Board.World.Time.Time;

        Assert.True(f.Host.StepUntil(() => State(f) == GameState.ON_WIN, 1200));

        Assert.Empty(f.Context.Resolve<BonusBombSpawner>().sentIndexes);
        Assert.InRange(f.Board.World.Time.Time - start, 1.5, 2.5);
    }

    [Fact]
    public void Moves_owed_with_no_tile_to_take_a_special_end_the_phase_and_win_after_the_delay()
    {
        using var f = Level();
        // The ice goes on after Win returns and before another step, so the four moves are still
        // owed when the tiles become blocked.
        Win(f, 4);
        // Every tile is under ice: nothing can take a bonus special, and the ice itself makes no special.
        f.Board.Board.ExecuteActionOnAllTile(f.Ice);

        Assert.True(f.Host.StepUntil(() => State(f) == GameState.ON_WIN, 1200), "the phase never ended: " + State(f));

        Assert.Empty(f.Context.Resolve<BonusBombSpawner>().sentIndexes);
        // Nothing may still be awaited, although four moves were never turned into specials.
        Assert.Equal(0, f.Context.Resolve<BonusBombSystem>().expectedExplosiveCount);
    }

    [Fact]
    public void A_special_that_cannot_go_off_does_not_hold_the_phase()
    {
        using var f = Level();
        var stuck = (ExplosiveTile)f.PlaceKind(4, 4, f.CustomSpecial("NoExplosion", 1, radiusTemplate: null));
        // Setting off this special logs an error, which is announced before the phase starts.
        f.Log.ExpectError("The special 'NoExplosion' names no explosion template.");
        Win(f, 0);

        Assert.True(f.Host.StepUntil(() => State(f) == GameState.ON_WIN, 1200), "the phase never ended: " + State(f));
        // The same object is still on its cell, so the phase ended without removing the special.
        Assert.Same(stuck, f.TileAt(4, 4));
    }

    [Fact]
    public void A_decorated_special_is_not_set_off_and_does_not_hold_the_phase()
    {
        using var f = Level();
        var special = f.Place(4, 4, ExplosiveType.STRIPE);
        // The special is iced before Win, so the phase meets it already decorated and has to pass
        // over it.
        f.Ice(special);

        Assert.False(BonusBombSystem.CanGoOff(special));
        Win(f, 0);

        Assert.True(f.Host.StepUntil(() => State(f) == GameState.ON_WIN, 1200));
    }
}
