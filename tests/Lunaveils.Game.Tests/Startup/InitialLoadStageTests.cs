/*
 * Pins down the contract of InitialLoadStage.Run by comparing the exact order of everything a
 * stage emits. A test builds splash terms and a StageRecorder for one signal family, then
 * subscribes the stage through that recorder. Signals from the bus and values or endings from the
 * stream go into one shared list, Heard, so their relative order can be asserted. The recorder has
 * to exist before the stage is subscribed, because these stages can finish during the subscribe
 * call itself. The closing theory checks how step enumerations supply the totals and step names
 * behind the progress signals.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.Foundation.Objects;
using Orvani.Lunaveils.Tests.Localisation;
using R3;
using Steps = Orvani.Lunaveils.Foundation.InitialLoadConstant.PatchSystemProgressEnum;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>Runs stages by the stage protocol and writes down every signal of their family in order.</summary>
internal sealed class StageRecorder : IDisposable
{
    /// <summary>
    /// Owns the bus that the recorder listens on; disposing the recorder disposes this context.
    /// </summary>
    private readonly Context _context;

    public StageRecorder(StageSignalFamily family)
    {
        Family = family;
        // The family declares its signals while the context is being built, so they are in place
        // before the subscriptions below are made.
        _context = Context.CreateRoot("splash", [new ActionInstaller(family.Declare)]);
        family.SubscribeStart(Bus, () => Heard.Add("start"));
        family.SubscribeProgress(Bus, n => Heard.Add($"progress {n.Current}/{n.Total} {n.CurrentMessage}"));
        family.SubscribeSuccess(Bus, () => Heard.Add("success"));
        // Only the exception's type name and the window flag are recorded, so a test that cares
        // about the message must subscribe to the error itself.
        family.SubscribeError(Bus, e => Heard.Add($"error {e.error.GetType().Name} window:{e.shouldShowErrorWindow}"));
        family.SubscribeEnd(Bus, () => Heard.Add("end"));
    }

    public StageSignalFamily Family { get; }
    public SignalBus Bus => _context.Signals;
    public List<string> Heard { get; } = new();

    /// <summary>Subscribes and records the stream's own values and ending among the signals.</summary>
    public IDisposable Subscribe<T>(Observable<T> stage)
        => stage.Subscribe(v => Heard.Add($"value {v}"), r => Heard.Add(r.IsSuccess ? "completed" : $"failed {r.Exception!.GetType().Name}"));

    public void Dispose() => _context.Dispose();
}

public sealed class InitialLoadStageTests
{
    private static LocalisationFixture Terms()
    {
        var f = new LocalisationFixture(standardLanguages: false);
        // The keys are step names under the Splash category, and the test's other steps have no
        // term here. The completed text refers to another term, so {Splash/READY} becomes "now"
        // and the step reads "Done now".
        f.WriteTerms("en-US", "[Splash]\nINIT_GAME_CONFIG = Checking\nAPPLY_CONFIG = Applying\nINIT_GAME_CONFIG_COMPLETED = Done {Splash/READY}\nREADY = now");
        return f.Start();
    }

    [Fact]
    public void A_stage_that_succeeds_reports_start_steps_a_success_per_value_completion_end_and_then_its_value()
    {
        using var terms = Terms();
        using var r = new StageRecorder(InitialLoadSignal.PatchSystemSignal.Family);

        // Holding the subscription in a using variable keeps it alive until the test ends. It is
        // then disposed before the recorder and the terms, which were declared earlier.
        using var _ = r.Subscribe(InitialLoadStage.Run<Steps, int>(r.Bus, r.Family, terms.Texts, stage =>
        {
            // The body reports only its second step. The first step, 1/11, and the completion
            // step, 11/11, come from Run, which also passes over the unreported steps between.
            stage.ReportStep(Steps.APPLY_CONFIG);
            return Observable.Return(7);
        }));

        // The value is held back until after "end", so whoever receives 7 can rely on the stage
        // having already closed its signals.
        Assert.Equal(
        [
            "start",
            "progress 1/11 Checking",
            "progress 2/11 Applying",
            "success",
            "progress 11/11 Done now",
            "end",
            "value 7",
            "completed",
        ], r.Heard);
    }

    [Fact]
    public void Nothing_happens_until_the_stage_is_subscribed_and_each_subscription_runs_it_afresh()
    {
        using var terms = Terms();
        using var r = new StageRecorder(InitialLoadSignal.CheckLoginSystemSignal.Family);
        // Each run adds its own notifier here, which lets the test tell a fresh run from a reused
        // one.
        var notifiers = new List<ProgressNotifier>();
        var stage = InitialLoadStage.Run<InitialLoadConstant.CheckLoginEnum, Unit>(r.Bus, r.Family, terms.Texts, s =>
        {
            notifiers.Add(s.Notifier);
            return Observable.Return(Unit.Default);
        });

        Assert.Empty(r.Heard);
        // The empty block disposes the subscription at once. That is enough here, because
        // Observable.Return delivers its value and completes during Subscribe.
        using (r.Subscribe(stage)) { }
        using (r.Subscribe(stage)) { }

        Assert.Equal(2, r.Heard.Count(h => h == "start"));
        Assert.NotSame(notifiers[0], notifiers[1]);
    }

    [Fact]
    public void A_failing_stage_reports_its_error_without_a_window_then_completion_and_end_and_fails()
    {
        using var terms = Terms();
        using var r = new StageRecorder(InitialLoadSignal.PatchSystemSignal.Family);

        using var _ = r.Subscribe(InitialLoadStage.Run<Steps, int>(r.Bus, r.Family, terms.Texts, _ => Observable.Throw<int>(new TimeoutException())));

        // There is no "success" entry, yet the completion step and "end" are still sent before the
        // stream fails, so listeners waiting for "end" are released on failure too.
        Assert.Equal(["start", "progress 1/11 Checking", "error TimeoutException window:False", "progress 11/11 Done now", "end", "failed TimeoutException"], r.Heard);
    }

    [Fact]
    public void A_stage_may_report_its_failure_as_an_error_that_asks_for_the_window()
    {
        using var terms = Terms();
        using var r = new StageRecorder(InitialLoadSignal.PatchSystemSignal.Family);
        InitialLoadError? reported = null;
        // A second error subscription captures the whole error object, since Heard does not keep
        // its message.
        r.Family.SubscribeError(r.Bus, e => reported = e);

        // errorFor turns the exception into the error that is signalled; here it replaces the text
        // "down" with "Retry later" and switches the window flag on.
        using var _ = r.Subscribe(InitialLoadStage.Run<Steps, int>(r.Bus, r.Family, terms.Texts, _ => Observable.Throw<int>(new IOException("down")),
            errorFor: e => new InitialLoadError(e, shouldShowErrorWindow: true).WithCustomMessage("Retry later")));

        Assert.Equal("Retry later", reported!.Message);
        Assert.True(reported.shouldShowErrorWindow);
    }

    [Fact]
    public void A_body_that_throws_is_the_stages_failure()
    {
        using var terms = Terms();
        using var r = new StageRecorder(InitialLoadSignal.AnnouncementSystemSignal.Family);

        // This body throws before it returns any observable. Run has to turn that into a failed
        // stream, otherwise the exception would escape from Subscribe and stop the test here.
        using var _ = r.Subscribe(InitialLoadStage.Run<InitialLoadConstant.AnnouncementLoadProgressEnum, int>(r.Bus, r.Family, terms.Texts,
            _ => throw new FormatException()));

        Assert.Equal("end", r.Heard[^2]);
        Assert.Equal("failed FormatException", r.Heard[^1]);
    }

    [Fact]
    public void A_stage_that_ends_without_a_value_fails()
    {
        using var terms = Terms();
        using var r = new StageRecorder(InitialLoadSignal.PatchSystemSignal.Family);

        // An empty source completes without an error, so the stage itself has to supply the
        // InvalidOperationException.
        using var _ = r.Subscribe(InitialLoadStage.Run<Steps, int>(r.Bus, r.Family, terms.Texts, _ => Observable.Empty<int>()));

        Assert.Contains("error InvalidOperationException window:False", r.Heard);
        Assert.Equal("failed InvalidOperationException", r.Heard[^1]);
    }

    [Fact]
    public void A_stage_that_answers_nothing_fails_after_the_time_out_on_the_loop_clock()
    {
        using var terms = Terms();
        using var world = new TestWorld();
        using var r = new StageRecorder(InitialLoadSignal.PatchSystemSignal.Family);

        // Passing the world's TimeProvider ties the time-out to simulated time, so the test moves
        // the clock by hand and does not really wait.
        using var _ = r.Subscribe(InitialLoadStage.Run<Steps, int>(r.Bus, r.Family, terms.Texts, _ => Observable.Never<int>(), world.World.TimeProvider));
        // One second short of the limit nothing may have ended; the further two seconds carry the
        // clock one second past it.
        world.Host.Advance(InitialLoadStage.DefaultTimeOut.TotalSeconds - 1);
        Assert.DoesNotContain("end", r.Heard);
        world.Host.Advance(2);

        Assert.Equal(["error TimeoutException window:False", "progress 11/11 Done now", "end", "failed TimeoutException"], r.Heard.TakeLast(4));
    }

    [Fact]
    public void The_last_of_several_values_is_the_stages_value_and_each_counts_as_a_success()
    {
        using var terms = Terms();
        using var r = new StageRecorder(InitialLoadSignal.PatchSystemSignal.Family);

        // The source gives 1, 2 and 3. Each raises a success signal, but only 3 leaves the stage
        // as its value.
        using var _ = r.Subscribe(InitialLoadStage.Run<Steps, int>(r.Bus, r.Family, terms.Texts, _ => Observable.Range(1, 3)));

        Assert.Equal(3, r.Heard.Count(h => h == "success"));
        Assert.Equal(["value 3", "completed"], r.Heard.TakeLast(2));
    }

    [Fact]
    public void A_stage_that_answers_at_once_can_be_followed_by_one_that_answers_later()
    {
        using var terms = Terms();
        using var r = new StageRecorder(InitialLoadSignal.PatchSystemSignal.Family);
        var later = new Subject<int>();

        // The second stage starts from inside the first one's value callback, on the same bus and
        // family. Take(1) matters because a stage gives its value only once its source completes,
        // which a bare Subject would not do.
        using var _ = r.Subscribe(InitialLoadStage.Run<Steps, int>(r.Bus, r.Family, terms.Texts, _ => Observable.Return(1))
            .SelectMany(_ => InitialLoadStage.Run<Steps, int>(r.Bus, r.Family, terms.Texts, _ => later.Take(1))));
        // A Subject does not replay. This value arrives only because the first stage finished
        // synchronously and the second is already listening.
        later.OnNext(2);

        Assert.Equal(["value 2", "completed"], r.Heard.TakeLast(2));
        Assert.Equal(2, r.Heard.Count(h => h == "end"));
    }

    [Theory]
    [InlineData(typeof(Steps), 11, "INIT_GAME_CONFIG", "INIT_GAME_CONFIG_COMPLETED")]
    [InlineData(typeof(InitialLoadConstant.CheckLoginEnum), 2, "CHECK_LOGIN", "CHECK_LOGIN_COMPLETE")]
    [InlineData(typeof(InitialLoadConstant.CloudSaveLoadProgressEnum), 5, "INIT_LOAD_CLOUD_SAVE", "INIT_LOAD_CLOUD_COMPLETED")]
    [InlineData(typeof(InitialLoadConstant.AnnouncementLoadProgressEnum), 11, "INIT_LOAD_ANNOUNCEMENT", "INIT_LOAD_ANNOUNCEMENT_COMPLETE")]
    [InlineData(typeof(InitialLoadConstant.IAPLocalScheduleLoadProgressEnum), 4, "INIT_LOCAL_IAP_SCHEDULE", "INIT_LOCAL_IAP_SCHEDULE_COMPLETED")]
    public void A_step_enumeration_gives_the_stage_total_first_step_and_completion_step(Type steps, int total, string first, string completion)
    {
        // The enumeration is known only as a runtime Type, so the generic helpers are closed over
        // it by reflection. Single also requires each helper name to have exactly one generic
        // definition.
        var method = typeof(InitialLoadConstant).GetMethods().Where(m => m.IsGenericMethodDefinition);
        object? Call(string name) => method.Single(m => m.Name == name).MakeGenericMethod(steps).Invoke(null, null);

        Assert.Equal((total, first, completion), ((int)Call(nameof(InitialLoadConstant.Count))!, (string)Call(nameof(InitialLoadConstant.FirstStep))!,
            (string)Call(nameof(InitialLoadConstant.CompletionStep))!));
    }
}
