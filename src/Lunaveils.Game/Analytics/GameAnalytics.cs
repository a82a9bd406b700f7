/*
 * Builds each event in the same way: Header makes a map with the shared values, the event's method
 * adds its own, and SendCustomEvent passes it to the log canvas and to OVAnalytics where the world
 * has them. Play number, play start and event count live in memory per world, while session count
 * and play dates live in the preferences. CustomEvent_StartPlay has to come before the other
 * events of a play, since they report the play number it set.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// The older analytics path: seven events with a small header of their own from the preferences and the legacy
/// progress store, echoed to the log canvas and sent through the kit's front. Nothing in the game calls it; every
/// game event goes through <see cref="AnalyticsService"/>.
/// </summary>
[Kept]
public static class GameAnalytics
{
    /// <summary>
    /// The member names are sent as text in endPlay, so renaming one changes the reported value.
    /// </summary>
    public enum EndResult
    {
        END_WIN = 0,
        END_LOSE = 1,
        END_LOSE_RETRY = 2,
        END_QUIT = 3,
    }

    /// <summary>
    /// The names under which the values are stored; renaming one would lose the counts and dates of
    /// existing players.
    /// </summary>
    public const string SessionCountKey = "sessionCount";
    public const string FirstPlayDateKey = "FirstPlayDate";
    public const string LastPlayDateKey = "LastPlayDate";
    public const string DayCountKey = "dayCount";

    // A run's counters, one set per world, so two worlds side by side (tests) never share a play id or a play's start.
    private sealed class RunState
    {
        public readonly object Gate = new();
        public int EventCount;
        /// <summary>
        /// 0 until the first play starts, then 1 for the first play of this world's run.
        /// </summary>
        public int PlayId;
        public DateTime PlayStart;
    }

    private static readonly ConditionalWeakTable<World, RunState> Runs = new();

    private static RunState Run(Context c) => Runs.GetValue(c.World, static _ => new RunState());

    /// <summary>Where the wrapper reads and sends; it stays inert until given one.</summary>
    public sealed record Context(World World, IPreferences Preferences, PlayerProgress Progress, TimeProvider Clock);

    public static void CustomEvent_UserIdentifier(Context c, int coin)
    {
        // Stored before Header runs, because Header reads the count back: with nothing stored, 1 +
        // 1 = 2 is written and this event reports 2.
        c.Preferences.SetInt(SessionCountKey, c.Preferences.GetInt(SessionCountKey, 1) + 1);
        var map = Header(c);
        map.Add("coin", coin);
        SendCustomEvent(c, "userIdentifier", map);
    }

    public static void CustomEvent_StartPlay(Context c, string levelId)
    {
        int id;
        var run = Run(c);
        lock (run.Gate)
        {
            run.PlayStart = c.Clock.GetLocalNow().DateTime;
            // Taken inside the lock, so this event keeps the number of its own call even when
            // another play starts meanwhile.
            id = ++run.PlayId;
        }
        var map = Header(c);
        map.Add("levelID", levelId);
        map.Add("playID", id);
        map.Add("shovel", c.Progress.shovel);
        // The booster amounts are read by index, so these three names depend on the order in which
        // PlayerProgress keeps its boosters.
        map.Add("stripe_area", c.Progress.GetBoosterAmount(0));
        map.Add("rainbow", c.Progress.GetBoosterAmount(1));
        map.Add("double_fly", c.Progress.GetBoosterAmount(2));
        map.Add("coin", c.Progress.coin);
        SendCustomEvent(c, "startPlay", map);
    }

    public static void CustomEvent_EndPlay(Context c, string levelId, EndResult endResult, int ruleLimitLeft, RuleType ruleType, int shovel, int coin,
        int coinGet, int addMove, float rushDuration)
    {
        var map = Header(c);
        map.Add("levelID", levelId);
        var run = Run(c);
        map.Add("playID", run.PlayId);
        map.Add("endResult", endResult.ToString());
        // Seconds since the last CustomEvent_StartPlay in this world. Without one, the start is
        // DateTime's default and playID is 0, so neither value describes a play.
        map.Add("durationPlay", (float)(c.Clock.GetLocalNow().DateTime - run.PlayStart).TotalSeconds);
        map.Add("limitLeft", ruleLimitLeft);
        map.Add("playMode", ruleType.ToString());
        // Shovel and coin come from the caller here, whereas startPlay reads them from the stored
        // progress.
        map.Add("shovel", shovel);
        map.Add("coin", coin);
        map.Add("coinGet", coinGet);
        map.Add("addMove", addMove);
        map.Add("rushDuration", rushDuration);
        SendCustomEvent(c, "endPlay", map);
    }

    public static void CustomEvent_BombAvailable(Context c, string levelId, string bombId, AnalyticsConst.BombSource source)
        => SendBomb(c, "bombAvailable", levelId, bombId, source);

    public static void CustomEvent_BombUsed(Context c, string levelId, string bombId, AnalyticsConst.BombSource source)
        => SendBomb(c, "bombUsed", levelId, bombId, source);

    public static void CustomEvent_ShovelUsed(Context c, string levelId) => SendShovel(c, "shovelUsed", levelId);

    public static void CustomEvent_ShovelBought(Context c, string levelId) => SendShovel(c, "shovelBought", levelId);

    public static string GetBombComboID(ExplosiveType first, ExplosiveType second) => AnalyticsService.GetBombComboID(first, second);

    /// <summary>
    /// Shared by both bomb events, which differ only in their name.
    /// </summary>
    private static void SendBomb(Context c, string name, string levelId, string bombId, AnalyticsConst.BombSource source)
    {
        var map = Header(c);
        map.Add("levelID", levelId);
        map.Add("bombID", bombId);
        map.Add("playID", Run(c).PlayId);
        map.Add("source", source.ToString());
        SendCustomEvent(c, name, map);
    }

    private static void SendShovel(Context c, string name, string levelId)
    {
        var map = Header(c);
        map.Add("levelID", levelId);
        map.Add("playID", Run(c).PlayId);
        SendCustomEvent(c, name, map);
    }

    // The 64-bit "logTime" of the old header goes out as a 32-bit integer: the map's integers are 32-bit.
    private static AnalyticsEventData Header(Context c)
    {
        var now = c.Clock.GetLocalNow();
        var map = new AnalyticsEventData();
        map.Add("UTC", AnalyticsService.UtcOffset(now.Offset));
        map.Add("logTime", unchecked((int)c.Clock.GetUtcNow().ToUnixTimeSeconds()));
        int count;
        var run = Run(c);
        // Counts from 1 in each run and is not saved.
        lock (run.Gate) count = ++run.EventCount;
        map.Add("eventCount", count);
        var first = c.Preferences.GetString(FirstPlayDateKey, "");
        var day = 0;
        // The first event stores the date and reports day 0. The invariant culture is used for
        // writing and parsing, so a changed device language does not make the stored text
        // unreadable.
        if (first.Length == 0) c.Preferences.SetString(FirstPlayDateKey, now.DateTime.ToString(CultureInfo.InvariantCulture));
        else if (DateTime.TryParse(first, CultureInfo.InvariantCulture, DateTimeStyles.None, out var start)) day = (int)(now.DateTime - start).TotalDays;
        c.Preferences.SetString(LastPlayDateKey, now.DateTime.ToString(CultureInfo.InvariantCulture));
        map.Add("dayCount", day);
        var sessions = c.Preferences.GetInt(SessionCountKey, 1);
        // Writes the value back, so the key exists after the first event even if no session was
        // counted.
        c.Preferences.SetInt(SessionCountKey, sessions);
        map.Add("sessionCount", sessions);
        return map;
    }

    private static void SendCustomEvent(Context c, string eventName, AnalyticsEventData parameters)
    {
        // Without a canvas the message is not even formatted, because the null-conditional call
        // skips its arguments.
        CanvasAnalytics.Instance(c.World)?.DebugAnalytics(AnalyticsDebug.FormatMessage(eventName, parameters));
        OVAnalytics.Instance(c.World)?.SendCustomEvent(eventName, parameters);
    }
}
