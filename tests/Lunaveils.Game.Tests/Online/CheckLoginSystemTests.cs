/*
 * Runs the start-up stage that checks the log-in and compares what it announces, in order, with
 * what it asks of the cloud save and the social service. ScriptedLoginData plays both services and
 * writes down their calls; Stage builds the system around it with texts, an online world and a
 * recorder of the stage's signals. Stage.Run subscribes to the check and waits for its end signal,
 * after which the tests read Heard, Percents and Calls. Those lists grow over the life of a Stage,
 * so a second run adds to the first one's entries.
 */
using Lunaveils.Engine.Tests.Web;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Localisation;
using Orvani.Lunaveils.Tests.Startup;
using R3;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The cloud save's and the social service's parts of the log-in check, scripted and written down in order.</summary>
internal sealed class ScriptedLoginData : ICloudSaveService, ISocialService
{
    public List<string> Calls { get; } = new();
    public bool NeedsMigration { get; set; }
    /// <summary>
    /// The name of the one call that shall fail, compared with the method's name; null lets them
    /// all succeed.
    /// </summary>
    public string? Fails { get; set; }

    /// <summary>
    /// The members from here to SaveScore stay out of the script: they leave nothing in Calls, and
    /// CheckDataConflict does not call back at all.
    /// </summary>
    public bool IsUploading => false;
    public void SaveToCloud(string key, string value, Action<CloudSaveResult> callback) => callback(CloudSaveResult.Failure(ICloudSaveService.NotLoggedInError));
    public void CheckDataConflict(Action<CloudSaveErrorType> callback) { }
    public Observable<Unit> SaveScore(int score) => Observable.Return(Unit.Default);

    public Observable<bool> IsAccountNeedingDataMigration() => Answer(nameof(IsAccountNeedingDataMigration), NeedsMigration);
    public Observable<Unit> MigrateCloudData() => Answer(nameof(MigrateCloudData), Unit.Default);
    public Observable<Unit> SaveLoginVersionData() => Answer(nameof(SaveLoginVersionData), Unit.Default);
    public Observable<Unit> FetchFriendData() => Answer(nameof(FetchFriendData), Unit.Default);
    public Observable<Unit> FetchPlayerSocialData() => Answer(nameof(FetchPlayerSocialData), Unit.Default);
    public Observable<Unit> FetchFriendScores() => Answer(nameof(FetchFriendScores), Unit.Default);
    public Observable<Unit> FetchNewRequests() => Answer(nameof(FetchNewRequests), Unit.Default);
    public Observable<Unit> SendEvents(IReadOnlyList<string> recipientIds, string eventType) => Answer(nameof(SendEvents), Unit.Default);
    public Observable<Unit> RefreshSendEventListsIfDayChanged() => Answer(nameof(RefreshSendEventListsIfDayChanged), Unit.Default);
    public Observable<Unit> SavePlayerSocialData() => Answer(nameof(SavePlayerSocialData), Unit.Default);

    /// <summary>
    /// Writes the call down when the method is called, not when its result is subscribed to, and
    /// before deciding on failure, so a failing call is in the list as well. The error travels
    /// through the returned stream and is not thrown at the caller.
    /// </summary>
    private Observable<T> Answer<T>(string call, T value)
    {
        Calls.Add(call);
        return Fails == call ? Observable.Throw<T>(new IOException(call + " failed")) : Observable.Return(value);
    }
}

public sealed class CheckLoginSystemTests
{
    /// <summary>
    /// The two texts that show up in the recorded progress lines, for steps 1 and 2.
    /// </summary>
    private const string Terms = "[Splash]\nCHECK_LOGIN = Connecting\nCHECK_LOGIN_COMPLETE = Connected";

    private sealed class Stage : IDisposable
    {
        private readonly LocalisationFixture _terms;

        public Stage(Uri? address, AppENV env = AppENV.DEVELOPMENT, ScriptedLoginData? data = null)
        {
            _terms = new LocalisationFixture(standardLanguages: false);
            // The terms have to be written before the fixture starts, and the fixture started
            // before its Texts go to the system below.
            _terms.WriteTerms("en-US", Terms);
            _terms.Start();
            Online = new OnlineWorld(address);
            Data = data ?? new ScriptedLoginData();
            Recorder = new StageRecorder(InitialLoadSignal.CheckLoginSystemSignal.Family);
            // A second listener beside the recorder, which keeps the fractions: 1 of 2 gives 0.5
            // and 2 of 2 gives 1.
            Recorder.Family.SubscribeProgress(Recorder.Bus, n => Percents.Add(n.CurrentPercent));
            // Data is passed twice, as cloud save and as social service, so one list shows the
            // order of calls across both.
            System = new CheckLoginSystem(Recorder.Bus, _terms.Texts, Online.T.World.TimeProvider, Data, Data, new AppEnvironmentData { ENV = env }, Online.T.World);
        }

        public OnlineWorld Online { get; }
        public ScriptedLoginData Data { get; }
        public StageRecorder Recorder { get; }
        public CheckLoginSystem System { get; }
        public List<float> Percents { get; } = new();

        /// <summary>
        /// Runs the stage once and returns after its end. The ends already heard are counted first,
        /// because on a second run the old one would otherwise satisfy the wait at once: with one
        /// heard, it waits for the second.
        /// </summary>
        public void Run()
        {
            var before = Recorder.Heard.Count(h => h == "end");
            using var _ = Recorder.Subscribe(System.CheckLogin());
            Online.Until(() => Recorder.Heard.Count(h => h == "end") > before);
        }

        public void Dispose()
        {
            // Taken down in the reverse order of construction, so that nothing is disposed while a
            // later part still relies on it.
            Recorder.Dispose();
            Online.Dispose();
            _terms.Dispose();
        }
    }

    [Fact]
    public void Offline_the_stage_succeeds_records_the_version_fetches_the_social_data_and_ends_at_two_of_two()
    {
        // Nothing listens on this port, so the back-end cannot be reached.
        using var stage = new Stage(new Uri($"http://127.0.0.1:{RawHttpServer.ClosedPort()}/"));

        stage.Run();

        // Success repeats the 2/2 progress before the end, which is why there are three
        // percentages below and not two.
        Assert.Equal(
        [
            "start", "progress 1/2 Connecting", "progress 2/2 Connected", "success", "progress 2/2 Connected", "end", "value ()", "completed",
        ], stage.Recorder.Heard);
        Assert.Equal([0.5f, 1f, 1f], stage.Percents);
        Assert.Equal(["IsAccountNeedingDataMigration", "SaveLoginVersionData", "FetchFriendData", "FetchPlayerSocialData", "FetchFriendScores"], stage.Data.Calls);
        Assert.Contains(CheckLoginSystem.SavedLoginVersionLog, stage.Online.Lines(LogLevel.Info));
        // No user is logged in although the stage succeeded: being offline does not fail it.
        Assert.Equal("", stage.Online.Front.PrimaryUserId);
    }

    [Fact]
    public void An_account_that_needs_a_migration_is_migrated_instead_of_getting_the_version_record()
    {
        using var stage = new Stage(null, data: new ScriptedLoginData { NeedsMigration = true });

        stage.Run();

        // The migration takes the place of SaveLoginVersionData; the query before it and the three
        // fetches after it stay the same.
        Assert.Equal(["IsAccountNeedingDataMigration", "MigrateCloudData", "FetchFriendData", "FetchPlayerSocialData", "FetchFriendScores"], stage.Data.Calls);
        Assert.Contains("success", stage.Recorder.Heard);
        // The log line appears on this path too, so it does not show which of the two calls was
        // made.
        Assert.Contains(CheckLoginSystem.SavedLoginVersionLog, stage.Online.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(nameof(ScriptedLoginData.IsAccountNeedingDataMigration))]
    [InlineData(nameof(ScriptedLoginData.SaveLoginVersionData))]
    [InlineData(nameof(ScriptedLoginData.FetchPlayerSocialData))]
    [InlineData(nameof(ScriptedLoginData.FetchFriendScores))]
    public void A_failing_step_fails_the_stage_once_without_success_and_still_ends_at_two_of_two(string failing)
    {
        using var stage = new Stage(null, data: new ScriptedLoginData { Fails = failing });
        // A failure of the log-in query itself is logged; the later steps' failures only end the stage.
        if (failing == nameof(ScriptedLoginData.IsAccountNeedingDataMigration)) stage.Online.T.Log.ExpectError("IsAccountNeedingDataMigration failed");

        stage.Run();

        // One error and one 2/2 progress: the repeat seen on success is missing, so the
        // percentages are 0.5 and 1. The end signal still comes before the stream itself fails.
        Assert.Equal(["start", "progress 1/2 Connecting", "error IOException window:False", "progress 2/2 Connected", "end", "failed IOException"], stage.Recorder.Heard);
        Assert.Equal([0.5f, 1f], stage.Percents);
        // The failing call is the last one made, so no later step is tried; when
        // SaveLoginVersionData fails, for example, no fetch begins.
        Assert.Equal(failing, stage.Data.Calls[^1]);
    }

    [Theory]
    [InlineData(AppENV.PRODUCTION, 1)]
    [InlineData(AppENV.STAGING, 0)]
    [InlineData(AppENV.SANDBOX, 0)]
    [InlineData(AppENV.DEVELOPMENT, 0)]
    public void The_stage_selects_the_back_end_environment_of_the_run_environment(AppENV env, int index)
    {
        using var stage = new Stage(null, env);
        // Starts on the opposite index, so the test passes only if the stage really sets it: for
        // PRODUCTION it goes from 0 to 1.
        stage.Online.Settings.SelectedIndex = 1 - index;

        stage.Run();

        Assert.Equal(index, stage.Online.Settings.SelectedIndex);
        // Three environments share index 0, so the exact one is checked on the authentication
        // object as well.
        Assert.Equal(env, stage.Online.Front._primaryAuth!.Env);
    }

    [Fact]
    public async Task A_second_run_does_not_log_in_again_but_repeats_the_checks_and_fetches()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var stage = new Stage(backend.Address);
        var logIns = 0;
        // Subscribed before the first run, so that its log-in is counted and a second one would
        // make two.
        stage.Online.Events.OnLoggedIn += (_, _) => logIns++;

        stage.Run();
        var id = stage.Online.Front.PrimaryUserId;
        stage.Run();

        Assert.Equal(1, logIns);
        // Without this check, two empty ids would pass the comparison below.
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(id, stage.Online.Front.PrimaryUserId);
        // The log-in is kept between runs but the checks are not: each run records the version and
        // reports success again.
        Assert.Equal(2, stage.Data.Calls.Count(c => c == "SaveLoginVersionData"));
        Assert.Equal(2, stage.Recorder.Heard.Count(h => h == "success"));
    }
}
