/*
 * Follows reminders from their cause to the toast, first through the whole game and then at the
 * store alone. In the game, a pause or a daily claim makes LocalNotificationService schedule
 * entries in DesktopLocalNotifications, and LocalNotificationToast shows those that fall due. The
 * ids of the leaving reminders are also saved with the player's data, and restoring the window
 * cancels them, while the daily reminder (id 419) has a life of its own. The store writes a file,
 * so tests play a second run by opening the same folder or path again. Time comes from a fake
 * clock throughout.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Color = Lunaveils.Engine.Rendering.Color;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>A daily-reward calendar of the test's making.</summary>
internal sealed class FixedDailyRewardDays : IDailyRewardDays
{
    /// <summary>
    /// One flag for each day, true when claimed. Null stands for no calendar, and a claim then
    /// schedules no reminder.
    /// </summary>
    public IReadOnlyList<bool>? DayClaims { get; set; }
}

/// <summary>
/// The reminders of leaving and of the daily reward, through the whole game on its fake clock: minimising and
/// restoring the window, a daily claim's signal, and the desktop's store of pending notifications with its toast.
/// </summary>
public sealed class LocalNotificationTests
{
    private sealed class Game : IDisposable
    {
        /// <summary>
        /// A folder given here lets a later game read what an earlier one stored. The calendar is
        /// bound for the splash scene, and its initialiser has run before this body, so the binding
        /// never sees null.
        /// </summary>
        public Game(DateTimeOffset? start = null, string? folder = null)
        {
            Road = new RoadWorld(new RoadOptions { SplashBindings = b => b.BindInstance<IDailyRewardDays>(Days) }, folder, start);
            Road.RunToPlay();
        }

        public RoadWorld Road { get; }
        public FixedDailyRewardDays Days { get; } = new();
        public DesktopLocalNotifications Store => Road.Resolve<DesktopLocalNotifications>();
        /// <summary>
        /// Resolved from the splash scene's own context, so that scene must still be loaded during
        /// play; otherwise this throws.
        /// </summary>
        public LocalNotificationService Service => Road.World.Scenes.GetScene(Productions.SPLASH)!.Context!.Resolve<LocalNotificationService>();
        public PlayerStateData Player => Road.Resolve<PlayerStateData>();
        public LifeSystem Lives => Road.Resolve<LifeSystem>();
        public DateTimeOffset Now => Road.World.TimeProvider.GetUtcNow();
        public List<int> Saved => Road.Resolve<PlayerDataManager>().LoadLocalNotificationData();
        /// <summary>
        /// Sorted by id and not by due time, so expected lists are written in ascending order.
        /// </summary>
        public int[] Pending => Store.Pending.Select(p => p.Id).Order().ToArray();
        /// <summary>
        /// Single also fails when an id is pending twice, which guards the rule that an id has one
        /// entry.
        /// </summary>
        public PendingNotification Entry(int id) => Store.Pending.Single(p => p.Id == id);

        public void Claim() => Road.World.ProjectContext.Signals.Fire(new GlobalSignal.ClaimDailyRewardSignal());

        public void Dispose() => Road.Dispose();
    }

    /// <summary>
    /// An entry may come up to two seconds early, but no more than a hundredth of a second late.
    /// </summary>
    private static void AssertDue(DateTimeOffset expected, PendingNotification entry)
        => Assert.InRange((entry.Due - expected).TotalSeconds, -2, 0.01);

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Lives
    {
        Full,
        TwoShort,
        UnlimitedHour,
        UnlimitedQuarterHour,
    }

    /// <summary>
    /// Ids 1, 3 and 7 are stored in each case, due after as many days. Id 10 joins when lives are
    /// missing, due when they are full. Id 99 comes 900 seconds before unlimited lives end: with
    /// 3600 seconds left that is 2700 seconds away, while with 900 left there is nothing to wait
    /// for and it is not stored.
    /// </summary>
    [Theory]
    [InlineData(Lives.Full, new[] { 1, 3, 7 })]
    [InlineData(Lives.TwoShort, new[] { 1, 3, 7, 10 })]
    [InlineData(Lives.UnlimitedHour, new[] { 1, 3, 7, 99 })]
    [InlineData(Lives.UnlimitedQuarterHour, new[] { 1, 3, 7 })]
    public void Minimising_stores_the_reminders_of_leaving_and_restoring_cancels_them(Lives lives, int[] expected)
    {
        using var game = new Game();
        var max = game.Lives.LifeAmountMax();
        game.Player.life.Value = lives == Lives.TwoShort ? max - 2 : max;
        // The life count was written straight into the player's data, so the moment the refill
        // counts from is set here by hand.
        if (lives == Lives.TwoShort) game.Lives.TrySaveLifeLastChangedToNow("");
        if (lives is Lives.UnlimitedHour or Lives.UnlimitedQuarterHour) game.Lives.AddUnlimitedLifeRemainingTime("", lives == Lives.UnlimitedHour ? 3600 : 900);
        game.Road.Host.Step();
        // Both durations and the time are read just before the pause, since the due times checked
        // below are reckoned from the moment of leaving.
        var untilFull = game.Lives.TimeUntilLifeFull();
        var unlimited = game.Lives.UnlimitedLifeRemaining;
        var leftAt = game.Now;

        game.Road.World.SetPaused(true);

        // Three records must agree: the store's entries, the ids saved with the player and the
        // service's own list.
        Assert.Equal(expected, game.Pending);
        Assert.Equal(expected.Order(), game.Saved.Order());
        Assert.Equal(expected, game.Service.PushedNotificationIds.Order());
        foreach (var (id, days) in new[] { (1, 1), (3, 3), (7, 7) }) AssertDue(leftAt.AddDays(days), game.Entry(id));
        if (expected.Contains(10)) AssertDue(leftAt.AddSeconds(untilFull), game.Entry(10));
        if (expected.Contains(99)) AssertDue(leftAt.AddSeconds(unlimited - 900), game.Entry(99));
        var entry = game.Entry(1);
        Assert.Equal(("Lunaveils", "The estate misses you. Come back for a quick puzzle?", Color.FromHex("#5B3BB8")), (entry.Title, entry.Text, entry.Colour));

        game.Road.World.SetPaused(false);

        // Restoring has to clear the saved ids and the flag too, not just the entries, or the next
        // pause would start from a stale state.
        Assert.Empty(game.Pending);
        Assert.Empty(game.Saved);
        Assert.False(game.Service.NotifPushed);
    }

    [Fact]
    public void A_second_pause_schedules_nothing_more_and_restoring_keeps_the_daily_reminder()
    {
        using var game = new Game();
        // Only the last day is unclaimed, the one shape of calendar for which a claim schedules
        // the daily reminder.
        game.Days.DayClaims = [true, true, false];
        game.Claim();

        game.Road.World.SetPaused(true);
        game.Road.World.SetPaused(false);
        game.Road.World.SetPaused(true);
        // Reports a pause again with no restore in between. Were it acted on, the service's list
        // would hold 1, 3 and 7 twice.
        game.Service.HandleOnApplicationPause(true);

        Assert.Equal([1, 3, 7], game.Service.PushedNotificationIds);
        Assert.Equal([1, 3, 7, 419], game.Pending);

        game.Road.World.SetPaused(false);

        // The daily reminder is not among the service's pushed ids, so cancelling those leaves it
        // pending.
        Assert.Equal([419], game.Pending);
        Assert.Empty(game.Saved);
    }

    /// <summary>
    /// The day is counted at UTC-5. A claim at 10:00 UTC is 05:00 there, so 20:00 of the next day
    /// is 39 hours off. At 04:30 UTC it is still 23:30 of the day before, which leaves only 20.5
    /// hours. At 23:59 UTC it is 18:59, which makes 25 hours and a minute.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 39.0)]
    [InlineData(4, 30, 20.5)]
    [InlineData(23, 59, 25.0 + 1.0 / 60)]
    public void A_daily_claim_schedules_the_next_day_reminder_for_20_00_at_UTC_minus_5(int hour, int minute, double hours)
    {
        using var game = new Game(new DateTimeOffset(2026, 3, 2, hour, minute, 0, TimeSpan.Zero));
        game.Days.DayClaims = [true, true, true, false];
        // Read after the game has run up to play, so it lies a little past the given start; the
        // minute of tolerance below allows for that.
        var claimedAt = game.Now;

        game.Claim();

        var entry = game.Entry(LocalNotificationService.NOTIF_ID_KEY_DAILY_LOGIN);
        // The delay drops the fractions of a second, so the reminder comes at most a second before 20:00.
        var day = claimedAt.ToOffset(TimeSpan.FromHours(-5)).Date.AddDays(1);
        // Date yields a DateTime of unspecified kind, which is why it can be joined with an offset
        // other than the machine's own.
        var eight = new DateTimeOffset(day.AddHours(20), TimeSpan.FromHours(-5));
        Assert.InRange((eight - entry.Due).TotalSeconds, 0, 1);
        Assert.InRange((entry.Due - claimedAt).TotalHours, hours - 1.0 / 60, hours);
        Assert.Equal("Your daily reward is ready. Come and claim it!", entry.Text);
    }

    /// <summary>
    /// The cases are two days left, no day left, a calendar of a single claimed day, and no
    /// calendar.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false, false })]
    [InlineData(new[] { true, true, true })]
    [InlineData(new[] { true })]
    [InlineData(null)]
    public void A_calendar_whose_next_day_is_not_the_last_one_unclaimed_schedules_no_reminder_and_cancels_the_earlier(bool[]? days)
    {
        using var game = new Game();
        game.Days.DayClaims = [true, false];
        game.Claim();
        // Makes sure there is a reminder to cancel; without it the empty list at the end would
        // prove nothing.
        Assert.Equal([419], game.Pending);

        game.Days.DayClaims = days;
        game.Claim();

        Assert.Empty(game.Pending);
    }

    /// <summary>
    /// Uses the road without the fixed calendar, so the flags come from the stored reward result:
    /// the first day claimed and the second, last one open.
    /// </summary>
    [Fact]
    public void The_reminder_reads_the_calendar_the_daily_reward_stored()
    {
        using var road = new RoadWorld();
        road.RunToPlay();
        road.Resolve<BookKeepingDailyRewardData>().dailyRewardResultData.Value = new DailyRewardResultData
        {
            claimTarget = 0,
            dayRewardList = [new DailyRewardDayResultData { isClaimed = true }, new DailyRewardDayResultData()],
        };

        road.World.ProjectContext.Signals.Fire(new GlobalSignal.ClaimDailyRewardSignal());

        Assert.Contains(road.Resolve<DesktopLocalNotifications>().Pending, p => p.Id == LocalNotificationService.NOTIF_ID_KEY_DAILY_LOGIN);
    }

    [Fact]
    public void A_reminder_left_pending_by_the_last_run_goes_when_the_game_starts_and_what_fell_due_meanwhile_never_fires()
    {
        var folder = Directory.CreateTempSubdirectory("lunaveils-notes-").FullName;
        try
        {
            // The block ends the first game before the second opens the same folder. It closes
            // while still paused, so its leaving reminders are never cancelled by a restore.
            using (var first = new Game(folder: folder))
            {
                first.Days.DayClaims = [true, false];
                first.Claim();
                first.Road.World.SetPaused(true);
                Assert.Equal([1, 3, 7, 419], first.Pending);
            }
            var store = Path.Combine(folder, DesktopLocalNotifications.FileName);
            // Matches the raw text of the file, so a renamed property or different spacing in the
            // written JSON breaks this check.
            Assert.Contains("\"id\": 419", File.ReadAllText(store));

            // Two days later the daily reminder and the one-day reminder have passed; the start cancels the rest.
            using var second = new Game(RoadWorld.Start.AddDays(2), folder);

            Assert.Empty(second.Pending);
            Assert.Null(second.Road.Find<LocalNotificationToast>().Showing);
        }
        finally
        {
            // The second game is declared inside the try block and is therefore disposed before
            // the folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_notification_due_while_minimised_fires_and_shows_as_a_toast_once_the_window_is_restored()
    {
        using var game = new Game();
        var toast = game.Road.Find<LocalNotificationToast>();
        var max = game.Lives.LifeAmountMax();
        game.Player.life.Value = max - 1;
        game.Lives.TrySaveLifeLastChangedToNow("");
        game.Road.Host.Step();
        // The missing life comes back in three seconds.
        game.Player.lifeLastChanged.Value -= game.Lives.LifeRefreshSeconds() - 3;
        game.Road.Host.Step();
        var untilFull = game.Lives.TimeUntilLifeFull();
        Assert.InRange(untilFull, 2, 3);
        // Goes directly to the store, so the service does not count it among its own ids. Due
        // after four seconds, it follows the lives reminder, which comes within three.
        game.Store.Schedule(new LocalNotificationRequest(500, 4000, "Lunaveils", "Second", Color.FromHex("#102030")));

        game.Road.World.SetPaused(true);
        // Five seconds pass both due times. The two entries leave the store during the pause, but
        // the toast stays empty until the window is back.
        game.Road.Host.Advance(5);

        Assert.Null(toast.Showing);
        Assert.Equal([1, 3, 7], game.Pending);
        game.Road.World.SetPaused(false);
        game.Road.Host.Step();
        // With no toast showing the id reads as 0, so a missing toast fails as a plain mismatch.
        Assert.Equal((10, "Lunaveils", "Your lives are full again. The next puzzle is waiting!"), (toast.Showing?.Id ?? 0, toast.TitleText, toast.BodyText));
        Assert.Empty(game.Pending);

        // Runs just past one toast's whole showing, so the second notification, which waited its
        // turn, is now on screen.
        game.Road.Host.Advance(LocalNotificationToast.EnterSeconds + LocalNotificationToast.HoldSeconds + LocalNotificationToast.ExitSeconds + 0.1);

        Assert.Equal(500, toast.Showing?.Id);
    }
}

/// <summary>The desktop's store of pending notifications and the style table, on their own.</summary>
public sealed class DesktopNotificationStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-store-").FullName;
    private readonly MemoryLogSink _sink = new();
    /// <summary>
    /// Tests change this field to move time; the clock reads it on each call, so stores already
    /// open see the new time.
    /// </summary>
    private DateTimeOffset _now = new(2026, 3, 2, 10, 0, 0, TimeSpan.Zero);

    private sealed class Clock(Func<DateTimeOffset> now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now();
    }

    /// <summary>
    /// Opening a path again plays the next run of the game: the new store knows only what the file
    /// holds.
    /// </summary>
    private DesktopLocalNotifications Open(string path) => new(path, new Clock(() => _now), new global::Lunaveils.Engine.Logging.Logger(_sink), DamagedFiles);

    private Orvani.Lunaveils.Foundation.DamagedFileNotices DamagedFiles { get; } = new();

    private static LocalNotificationRequest Note(int id, long ms, string text = "hi") => new(id, ms, "Lunaveils", text, Color.FromHex("#102030"));

    /// <summary>
    /// Id 2 is scheduled twice, and the later entry replaces the earlier in both text and time.
    /// With id 1 cancelled, id 3 is left at three seconds and id 2 at five.
    /// </summary>
    [Fact]
    public void Pending_notifications_are_kept_soonest_first_across_runs_replaced_by_id_and_taken_when_due()
    {
        var path = Path.Combine(_folder, "notifications.json");
        var store = Open(path);
        store.Schedule(Note(3, 3_000));
        store.Schedule(Note(1, 1_000));
        store.Schedule(Note(2, 2_000, "old"));
        store.Schedule(Note(2, 5_000, "new"));
        store.Cancel(1);

        var again = Open(path);
        Assert.Equal([(3, "hi"), (2, "new")], again.Pending.Select(p => (p.Id, p.Text)));
        Assert.Equal(Color.FromHex("#102030"), again.Pending[0].Colour);
        Assert.Null(again.TakeDue());
        // At four seconds only id 3 is due, so the first TakeDue returns it and the next returns
        // null.
        _now = _now.AddSeconds(4);
        Assert.Equal(3, again.TakeDue()?.Id);
        Assert.Null(again.TakeDue());
        // Read from the file once more, to show that taking an entry also removes it there.
        Assert.Equal([2], Open(path).Pending.Select(p => p.Id));
    }

    [Fact]
    public void A_store_that_cannot_be_written_logs_an_error_and_keeps_the_notifications_for_the_run()
    {
        // A plain file sits where the store's folder would have to be, so writing below it must
        // fail.
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        var store = Open(Path.Combine(blocker, "notifications.json"));
        _sink.ExpectError("cannot be written");

        store.Schedule(Note(7, 1_000));

        Assert.Equal([7], store.Pending.Select(p => p.Id));
        _sink.CheckErrors();
    }

    /// <summary>
    /// Text that does not parse counts as a warning and not as an error, and the game goes on with
    /// an empty list.
    /// </summary>
    [Fact]
    public void A_damaged_store_starts_empty_with_a_warning()
    {
        var path = Path.Combine(_folder, "notifications.json");
        File.WriteAllText(path, "{ not a list");

        Assert.Empty(Open(path).Pending);
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Of the two LEFT_1_DAY rows the first, #FF0000, wins and the double is logged as an error. A
    /// colour name works too: "navy" is read as #000080. Unreadable text and a key absent from the
    /// table, such as FULL_LIVES, both give DefaultColour.
    /// </summary>
    [Fact]
    public void The_style_table_keeps_the_first_of_a_doubled_key_and_a_colour_that_is_not_one_falls_back_to_the_default()
    {
        var log = new global::Lunaveils.Engine.Logging.Logger(_sink);
        _sink.ExpectError("holds \"LEFT_1_DAY\" twice");
        var table = LocalNotificationService.ReadStyles(
        [
            new LocalNotificationData { ID = "LEFT_1_DAY", bgColorText = "#FF0000" },
            new LocalNotificationData { ID = "LEFT_1_DAY", bgColorText = "#00FF00" },
            new LocalNotificationData { ID = "LEFT_3_DAY", bgColorText = "navy" },
            new LocalNotificationData { ID = "LEFT_7_DAY", bgColorText = "not a colour" },
        ], log);

        Assert.Equal(Color.FromHex("#FF0000"), LocalNotificationService.ColourOf(table, "LEFT_1_DAY"));
        Assert.Equal(Color.FromHex("#000080"), LocalNotificationService.ColourOf(table, "LEFT_3_DAY"));
        Assert.Equal(LocalNotificationService.DefaultColour, LocalNotificationService.ColourOf(table, "LEFT_7_DAY"));
        Assert.Equal(LocalNotificationService.DefaultColour, LocalNotificationService.ColourOf(table, "FULL_LIVES"));
        _sink.CheckErrors();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
