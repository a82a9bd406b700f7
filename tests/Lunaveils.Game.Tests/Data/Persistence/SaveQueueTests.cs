/*
 * Exercises the save queue: which requests it takes, when they run, how failures are retried and
 * which request wins when several share a key. CallSaveAction only queues an action; stepping the
 * host runs it, and a "finish" signal closes the run. The actions write through the batching
 * store, so the writes of one frame reach the file in one commit, and a failed commit leads to the
 * same retries as an action that throws. The tests follow this through call counters, signals, log
 * lines and stored values.
 */
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Game.Tests.Data.Persistence;

public sealed class SaveQueueTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private readonly PersistenceHarness _game;

    public SaveQueueTests()
    {
        _game = new PersistenceHarness(_folder.Paths, o => o.StartListener = false);
        _game.Signals.Clear();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private PlayerDataSaveQueueManager Queue => _game.Queue;

    private BatchingSaveStore Store => _game.Resolve<PlayerSaveStores>().Current;

    /// <summary>
    /// Builds an action that throws on its first calls and then runs the optional step. With 2
    /// failures, calls 1 and 2 throw and call 3 runs it; int.MaxValue makes it fail each time. The
    /// caller's list is the counter, so each action needs a list of its own.
    /// </summary>
    private static Action FailingTimes(int failures, List<int> calls, Action? then = null) => () =>
    {
        // Recorded before the throw, so failed tries are counted too.
        calls.Add(calls.Count + 1);
        if (calls.Count <= failures) throw new SaveStoreException(SaveStoreFailure.Io, "disk hiccup");
        then?.Invoke();
    };

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Before_the_player_data_has_loaded_only_forced_saves_are_taken(bool force, bool runs)
    {
        _game.LoadData.playerDataLoadedProperly = false;
        var calls = 0;

        // The return value tells at once whether the request was taken. A refused one is not kept
        // for later: its action does not run and no signal is raised.
        var taken = Queue.CallSaveAction("k", () => calls++, force);
        _game.Step(2);

        Assert.Equal(runs, taken);
        Assert.Equal(runs ? 1 : 0, calls);
        Assert.Equal(runs ? ["progress:k", "finish:k"] : [], _game.Signals.Select(s => s.Kind + ":" + s.Key));
    }

    [Fact]
    public void A_save_that_always_fails_is_tried_five_times_twenty_milliseconds_apart_then_reported()
    {
        var calls = new List<int>();
        Queue.CallSaveAction("k", FailingTimes(int.MaxValue, calls), false);

        _game.Host.StepSeconds(0);
        Assert.Single(calls);
        // Still 19.5 ms after the first try, just under the wait. The next step brings the total
        // to 20.5 ms and lets the second try run.
        _game.Host.StepSeconds(0.0195f);
        Assert.Single(calls);
        _game.Host.StepSeconds(0.001f);
        Assert.Equal(2, calls.Count);
        // Three tries remain, needing about 60 ms, so 0.2 s is ample and would also reveal a sixth
        // try.
        _game.Host.Advance(0.2);

        Assert.Equal(5, calls.Count);
        // Five tries give four warnings, because the last failure is logged as an error instead of
        // announcing another retry.
        Assert.Equal(["Retry Save k 1/5", "Retry Save k 2/5", "Retry Save k 3/5", "Retry Save k 4/5"], _game.Lines(LogLevel.Warning));
        Assert.Single(_game.Lines(LogLevel.Error), l => l.StartsWith("Failed Save k\n", StringComparison.Ordinal));
        _game.Log.ExpectError("Failed Save k\n");
        // The signals describe the run and not its tries: one "progress" for five calls, and a
        // "finish" even after the "fail".
        Assert.Equal(["progress", "fail", "finish"], _game.Signals.Select(s => s.Kind));
        Assert.All(_game.Signals, s => Assert.Equal(AnalyticsConst.SaveLoadType.SAVE, s.Type));
    }

    [Fact]
    public void A_save_that_fails_twice_then_succeeds_reports_one_run_without_failure()
    {
        var calls = new List<int>();
        Queue.CallSaveAction("k", FailingTimes(2, calls, () => Store.Save("k", 7)), false);

        _game.Host.Advance(0.2);

        Assert.Equal(3, calls.Count);
        Assert.Equal(["progress", "finish"], _game.Signals.Select(s => s.Kind));
        Assert.Equal(7, _game.ReadStored<int>("k"));
    }

    [Fact]
    public void Two_requests_of_one_key_in_a_frame_both_run_in_order_and_the_later_value_is_stored()
    {
        var order = new List<int>();
        Queue.CallSaveAction("k", () => { order.Add(1); Store.Save("k", 1); }, false);
        Queue.CallSaveAction("k", () => { order.Add(2); Store.Save("k", 2); }, false);

        _game.Step(2);

        Assert.Equal([1, 2], order);
        Assert.Equal(2, _game.ReadStored<int>("k"));
        // Neither action was waiting when the other came up, so both run in the first step, and
        // the two finishes follow.
        Assert.Equal(["progress", "progress", "finish", "finish"], _game.Signals.Select(s => s.Kind));
        Assert.False(Queue.IsSaveStreamRunning);
    }

    [Fact]
    public void A_newer_request_cancels_a_run_waiting_to_retry_which_is_never_tried_again()
    {
        var old = new List<int>();
        Queue.CallSaveAction("k", FailingTimes(int.MaxValue, old), false);
        // The first try fails here and the run starts its wait, which is the state the newer
        // request has to cancel.
        _game.Host.StepSeconds(0);
        var newer = 0;
        Queue.CallSaveAction("k", () => { newer++; Store.Save("k", 2); }, false);

        _game.Host.StepSeconds(0);
        Assert.Equal(1, newer);
        _game.Host.Advance(0.2);

        Assert.Single(old);
        Assert.Equal(2, _game.ReadStored<int>("k"));
        // The cancelled run still finishes, so there are two finishes, but being replaced does not
        // count as a failure.
        Assert.Equal(["progress", "progress", "finish", "finish"], _game.Signals.Select(s => s.Kind));
        Assert.DoesNotContain(_game.Signals, s => s.Kind == "fail");
    }

    [Fact]
    public void The_finish_of_a_replaced_run_leaves_the_newer_run_cancellable_so_an_older_value_is_never_written_last()
    {
        var first = new List<int>();
        var second = new List<int>();
        Queue.CallSaveAction("k", FailingTimes(int.MaxValue, first), false);
        _game.Host.StepSeconds(0);
        Queue.CallSaveAction("k", FailingTimes(int.MaxValue, second, () => Store.Save("k", 2)), false);
        _game.Host.StepSeconds(0);
        // The first run's finish step has run by now; the second run waits to retry.
        _game.Host.StepSeconds(0);
        Assert.True(Queue.IsSaveStreamRunning);

        // This request must cancel the second run, which is still waiting since no time has
        // passed. If the first run's finish had removed the entry for the key, the second run
        // could no longer be found and would go on retrying beside this one.
        Queue.CallSaveAction("k", () => Store.Save("k", 3), false);
        _game.Host.Advance(0.3);

        Assert.Single(first);
        Assert.Single(second);
        Assert.Equal(3, _game.ReadStored<int>("k"));
        Assert.False(Queue.IsSaveStreamRunning);
    }

    [Fact]
    public void Requests_of_different_keys_do_not_affect_each_other()
    {
        var failing = new List<int>();
        _game.Log.ExpectError("Failed Save a\n");
        Queue.CallSaveAction("a", FailingTimes(int.MaxValue, failing), false);
        Queue.CallSaveAction("b", () => Store.Save("b", 1), false);

        _game.Host.Advance(0.2);

        Assert.Equal(5, failing.Count);
        Assert.Equal(1, _game.ReadStored<int>("b"));
        // The retries of "a" hold nothing up: "b" finishes while "a" is still waiting for its next
        // try.
        Assert.Equal(["progress:a", "progress:b", "finish:b", "fail:a", "finish:a"],
            _game.Signals.Select(s => s.Kind + ":" + s.Key));
    }

    [Fact]
    public void The_writes_of_one_frame_are_committed_in_one_transaction()
    {
        using var folder = new TempDataFolder();
        // Filled by the callback while the harness is being built, hence nullable here and used
        // with "!" afterwards.
        ScriptedStore? store = null;
        using var game = new PersistenceHarness(folder.Paths, o =>
        {
            o.StartListener = false;
            o.WrapCurrent = inner => store = new ScriptedStore(inner);
        });

        game.Manager.SavePlayerData();
        game.Step();

        // The whole record save reaches the wrapped store as one batch, with no write going round
        // it.
        Assert.Equal(1, store!.Batches);
        Assert.Equal(0, store.DirectSaves);
        Assert.Equal(game.State.coin.Value, game.ReadStored<int>("PlayerGameCoin"));
    }

    [Fact]
    public void A_failed_commit_keeps_nothing_of_the_frame_and_every_write_in_it_is_tried_again()
    {
        using var folder = new TempDataFolder();
        ScriptedStore? store = null;
        using var game = new PersistenceHarness(folder.Paths, o =>
        {
            o.StartListener = false;
            o.WrapCurrent = inner => store = new ScriptedStore(inner);
        });
        var current = game.Resolve<PlayerSaveStores>().Current;
        game.Signals.Clear();
        // Both actions below run without throwing, and it is the commit of their shared batch that
        // fails once.
        store!.FailingCommits = 1;

        game.Queue.CallSaveAction("a", () => current.Save("a", 1), false);
        game.Queue.CallSaveAction("b", () => current.Save("b", 2), false);
        game.Step();
        Assert.False(game.TryReadStored<int>("a", out _));
        // Well over the 20 ms wait, so both writes are tried again and this time committed.
        game.Host.Advance(0.1);

        Assert.Equal(1, game.ReadStored<int>("a"));
        Assert.Equal(2, game.ReadStored<int>("b"));
        Assert.Equal(["Retry Save a 1/5", "Retry Save b 1/5"], game.Lines(LogLevel.Warning));
        Assert.DoesNotContain(game.Signals, s => s.Kind == "fail");
    }

    [Fact]
    public void Flush_runs_every_request_and_every_waiting_retry_at_once()
    {
        var calls = new List<int>();
        Queue.CallSaveAction("a", FailingTimes(1, calls, () => Store.Save("a", 1)), false);
        _game.Step();
        Queue.CallSaveAction("b", () => Store.Save("b", 2), false);

        // At this point "a" has failed once and is waiting, while "b" has not run yet. Flush must
        // settle both without the host being stepped or time passing.
        Queue.Flush();

        Assert.False(Queue.HasPendingSaves);
        Assert.Equal(1, _game.ReadStored<int>("a"));
        Assert.Equal(2, _game.ReadStored<int>("b"));
    }

    [Fact]
    public void Disposing_cancels_a_run_waiting_to_retry_without_a_failure()
    {
        var calls = new List<int>();
        Queue.CallSaveAction("k", FailingTimes(int.MaxValue, calls), false);
        _game.Step();

        Queue.Dispose();
        _game.Host.Advance(0.2);

        Assert.Single(calls);
        // Disposal ends the waiting run as a replacement does, with a "finish" and no "fail".
        Assert.Equal(["progress", "finish"], _game.Signals.Select(s => s.Kind));
        Assert.False(Queue.IsSaveStreamRunning);
        // A disposed queue refuses new requests, even forced ones.
        Assert.False(Queue.CallSaveAction("k", () => { }, true));
    }
}
