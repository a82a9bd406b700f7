using Lunaveils.Engine.DI;
using R3;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Ends a start-up stage that has gone quiet: when the stage neither reports nor ends within the time-out, its
/// stream is dropped and it fails with a <see cref="TimeoutException"/>. Every report of the stage's own signal
/// family (start, progress, error) starts the wait again; an error that opens a window stops it, since the stage
/// then waits for the player, until the stage reports again. A time-out is also reported on the family's error and end signals.
/// </summary>
internal static class StageWatchdog
{
    public static Observable<T> Guard<T>(string stageName, Func<Observable<T>> start, TimeProvider clock, TimeSpan timeOut,
        SignalBus? bus = null, StageSignalFamily? family = null)
        => new StageObservable<T>(observer => new Run<T>(stageName, observer, clock, timeOut).Start(start, bus, family));

    private sealed class Run<T>(string stageName, Observer<T> observer, TimeProvider clock, TimeSpan timeOut) : IDisposable
    {
        private readonly CompositeDisposable _listening = new();
        private IDisposable? _stage;
        private ITimer? _timer;
        private bool _ended;
        private SignalBus? _bus;
        private StageSignalFamily? _family;

        public IDisposable Start(Func<Observable<T>> start, SignalBus? bus, StageSignalFamily? family)
        {
            _bus = bus;
            _family = family;
            if (bus is not null && family is not null)
            {
                _listening.Add(family.SubscribeStart(bus, Rearm));
                _listening.Add(family.SubscribeProgress(bus, _ => Rearm()));
                _listening.Add(family.SubscribeError(bus, error =>
                {
                    if (error.shouldShowErrorWindow) Disarm();
                    else Rearm();
                }));
            }
            Rearm();
            Observable<T> stage;
            try
            {
                stage = start();
            }
            catch (Exception e)
            {
                End(Result.Failure(e));
                return this;
            }
            var subscription = stage.Subscribe(
                value =>
                {
                    if (!_ended) observer.OnNext(value);
                },
                e => End(Result.Failure(e)),
                End);
            if (_ended) subscription.Dispose();
            else _stage = subscription;
            return this;
        }

        private void Rearm()
        {
            if (_ended) return;
            _timer?.Dispose();
            _timer = clock.CreateTimer(static state => ((Run<T>)state!).TimedOut(), this, timeOut, Timeout.InfiniteTimeSpan);
        }

        private void Disarm()
        {
            _timer?.Dispose();
            _timer = null;
        }

        private void TimedOut()
        {
            if (_ended) return;
            _stage?.Dispose();
            _listening.Dispose();
            var error = new TimeoutException($"The {stageName} stage did not answer within {timeOut.TotalSeconds:0.#} seconds.");
            // Reported as the stage's own error, so the start-up screen and its log hear of it like any other.
            if (_bus is not null && _family is not null)
            {
                _family.FireError(_bus, new InitialLoadError(error));
                _family.FireEnd(_bus);
            }
            End(Result.Failure(error));
        }

        private void End(Result result)
        {
            if (_ended) return;
            _ended = true;
            Disarm();
            _listening.Dispose();
            observer.OnCompleted(result);
        }

        public void Dispose()
        {
            _ended = true;
            Disarm();
            _listening.Dispose();
            _stage?.Dispose();
        }
    }
}
