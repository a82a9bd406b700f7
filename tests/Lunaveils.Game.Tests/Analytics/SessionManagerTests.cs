/*
 * Drives a fresh analytics world through focus changes, idle frames and taps, and checks how far
 * the stored session count moves. Each test reads the count first and asserts on the difference,
 * so a non-zero starting count does no harm.
 */
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Analytics;

public sealed class SessionManagerTests
{
    private static int Sessions(AnalyticsWorld w) => w.Resolve<PlayerAnalyticsData>().sessionCount.Value;

    private static void SetThreshold(AnalyticsWorld w, float seconds) => w.Resolve<GameAnalyticsConfig>().analyticsRow.playerIdleThreshold = seconds;

    [Fact]
    public void A_return_to_the_game_counts_a_session_but_not_the_first_focus_report()
    {
        using var w = new AnalyticsWorld();
        var start = Sessions(w);

        w.World.SetFocus(true);
        Assert.Equal(start, Sessions(w));
        w.World.SetFocus(false);
        w.World.SetFocus(true);

        Assert.Equal(start + 1, Sessions(w));
    }

    /// <summary>
    /// With a threshold of 60, 125 idle seconds cross it at 60 and 120, hence 2; zero, negative and
    /// infinite thresholds count none.
    /// </summary>
    [Theory]
    [InlineData(60f, 125, 2)]
    [InlineData(0f, 125, 0)]
    [InlineData(-5f, 125, 0)]
    [InlineData(float.PositiveInfinity, 125, 0)]
    public void Idle_stretches_of_the_threshold_count_sessions(float threshold, int idleSeconds, int expected)
    {
        using var w = new AnalyticsWorld();
        SetThreshold(w, threshold);
        var start = Sessions(w);

        // Step takes frames, at 60 to the second.
        w.Host.Step(idleSeconds * 60);

        Assert.Equal(start + expected, Sessions(w));
    }

    [Fact]
    public void A_press_before_the_threshold_restarts_the_idle_time()
    {
        using var w = new AnalyticsWorld();
        SetThreshold(w, 60f);
        var start = Sessions(w);

        w.Host.Step(59 * 60);
        w.Host.Tap(new System.Numerics.Vector2(10, 10));
        // The idle time totals 118 seconds, past the threshold, so only a restart by the tap keeps
        // the count unchanged.
        w.Host.Step(59 * 60);

        Assert.Equal(start, Sessions(w));
        Assert.True(w.Scene.Resolve<SessionManager>().currTimer < 60f);
    }
}
