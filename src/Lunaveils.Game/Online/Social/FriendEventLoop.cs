using System.Collections.Concurrent;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Online;

/// <summary>How the friend-event loop waits: the long poll's wait and the back-off after a failure.</summary>
public sealed record FriendEventLoopSettings
{
    public static readonly FriendEventLoopSettings Default = new();

    /// <summary>How long one poll is held by the back-end when nothing comes.</summary>
    public TimeSpan PollWait { get; init; } = Gamer.MaxEventWait;

    /// <summary>The first pause after a failure; each further failure doubles it up to <see cref="MaxBackOff"/>.</summary>
    public TimeSpan FirstBackOff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackOff { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>One message the loop received: the back-end's id of it, the gamer it was polled for, and the message itself.</summary>
public sealed record FriendEventArgs(long Id, string GamerId, JToken Message);

/// <summary>
/// The gamer's friend-event loop: a long poll on its own task that hands every received message to
/// <see cref="ReceivedEvent"/> on the main thread, each once, in the back-end's order. After a failure it waits
/// (doubling from the first back-off up to the longest) and polls again from the last message it received, so
/// nothing is delivered twice and nothing is skipped. Messages stay on the back-end until acknowledged: what the
/// loop received but nobody acknowledged comes again in the next run. Polls for whichever gamer is logged in at the
/// time; it runs until <see cref="Stop"/> or disposal.
/// </summary>
public sealed class FriendEventLoop : IDisposable
{
    public const string Domain = "private";

    private readonly Func<Gamer?> _gamer;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly ILogger _log;
    private readonly FriendEventLoopSettings _settings;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<(Gamer Gamer, long Id)> _unsentAcknowledgements = new();
    private readonly object _gate = new();
    private CancellationTokenSource? _round;
    private Task? _task;

    public FriendEventLoop(Func<Gamer?> gamer, MainThreadDispatcher dispatcher, ILogger log, FriendEventLoopSettings settings)
    {
        _gamer = gamer;
        _dispatcher = dispatcher;
        _log = log;
        _settings = settings;
    }

    /// <summary>Raised on the main thread for every received message.</summary>
    public event Action<FriendEventLoop, FriendEventArgs>? ReceivedEvent;

    public bool IsRunning => _task is { IsCompleted: false };

    /// <summary>Ends when the loop has stopped.</summary>
    public Task Completion => _task ?? Task.CompletedTask;

    /// <summary>Failed polls in a row; 0 after a poll that was answered.</summary>
    public int FailuresInARow { get; private set; }

    public void Start()
    {
        ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
        _task ??= Task.Run(async () =>
        {
            try
            {
                await RunAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Post(() => _log.Exception(e));
                throw;
            }
        });
    }

    /// <summary>Polls again at once: the gamer may have changed, or the back-end may be back.</summary>
    public void Wake()
    {
        lock (_gate) _round?.Cancel();
    }

    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        Wake();
    }

    /// <summary>Removes the gamer's messages of the ids from the back-end; a failed attempt is tried again before the next poll.</summary>
    public void Acknowledge(Gamer gamer, IReadOnlyList<long> ids)
    {
        if (ids.Count == 0 || _stop.IsCancellationRequested) return;
        var token = _stop.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                await gamer.AcknowledgeFriendEventsAsync(ids, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is CloudException or OperationCanceledException)
            {
                foreach (var id in ids) _unsentAcknowledgements.Enqueue((gamer, id));
                if (!token.IsCancellationRequested) Post(() => _log.Warning("[Social] Acknowledging friend events failed, trying again later: " + e.Message));
            }
        }, CancellationToken.None);
    }

    private async Task RunAsync(CancellationToken stop)
    {
        string? polledFor = null;
        long after = 0;
        var backOff = _settings.FirstBackOff;
        while (!stop.IsCancellationRequested)
        {
            CancellationTokenSource round;
            lock (_gate) _round = round = CancellationTokenSource.CreateLinkedTokenSource(stop);
            try
            {
                var gamer = _gamer();
                if (gamer is null)
                {
                    await Pause(backOff, round.Token).ConfigureAwait(false);
                    continue;
                }
                if (gamer.GamerId != polledFor)
                {
                    // Another gamer's messages are numbered on their own.
                    polledFor = gamer.GamerId;
                    after = 0;
                }
                await SendUnsentAcknowledgements(gamer, round.Token).ConfigureAwait(false);
                var events = await gamer.PollFriendEventsAsync(Domain, after, _settings.PollWait, round.Token).ConfigureAwait(false);
                FailuresInARow = 0;
                backOff = _settings.FirstBackOff;
                foreach (var received in events)
                {
                    if (received.Id is not { } id)
                    {
                        var text = received.Message.ToString(Newtonsoft.Json.Formatting.None);
                        Post(() => _log.Warning("[Social] Skipped a friend event without an id: " + (text.Length > 200 ? text[..200] : text)));
                        continue;
                    }
                    if (id <= after) continue;
                    after = id;
                    var args = new FriendEventArgs(id, gamer.GamerId, received.Message);
                    Post(() => ReceivedEvent?.Invoke(this, args));
                }
            }
            catch (OperationCanceledException) when (round.IsCancellationRequested)
            {
                // Woken or stopped: poll again at once, or end.
            }
            catch (Exception e) when (e is CloudException or OperationCanceledException)
            {
                FailuresInARow++;
                var wait = backOff;
                backOff = backOff * 2 > _settings.MaxBackOff ? _settings.MaxBackOff : backOff * 2;
                Post(() => _log.Warning($"[Social] The friend-event loop lost its connection ({e.Message}); polling again in {wait.TotalSeconds:0.###} s."));
                await Pause(wait, round.Token).ConfigureAwait(false);
            }
            finally
            {
                lock (_gate) _round = null;
                round.Dispose();
            }
        }
    }

    private async Task SendUnsentAcknowledgements(Gamer gamer, CancellationToken ct)
    {
        if (_unsentAcknowledgements.IsEmpty) return;
        var ids = new List<long>();
        var count = _unsentAcknowledgements.Count;
        for (var i = 0; i < count && _unsentAcknowledgements.TryDequeue(out var item); i++)
        {
            // Another gamer's acknowledgements cannot be sent with this gamer's credentials; they come again next run.
            if (item.Gamer.GamerId == gamer.GamerId) ids.Add(item.Id);
        }
        try
        {
            await gamer.AcknowledgeFriendEventsAsync(ids, ct).ConfigureAwait(false);
        }
        catch
        {
            foreach (var id in ids) _unsentAcknowledgements.Enqueue((gamer, id));
            throw;
        }
    }

    private static async Task Pause(TimeSpan wait, CancellationToken ct)
    {
        try
        {
            await Task.Delay(wait, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Handlers and log lines run on the main thread; nothing runs once the loop has been stopped.
    private void Post(Action action) => _dispatcher.Post(() =>
    {
        if (!_stop.IsCancellationRequested) action();
    });

    public void Dispose()
    {
        Stop();
        ReceivedEvent = null;
    }
}
