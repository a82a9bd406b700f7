using Lunaveils.Engine.Reactive;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>Turns the client library's tasks into streams of one value whose outcome arrives on the main thread.</summary>
public static class MainThreadCalls
{
    /// <summary>Starts the work when subscribed; its value (then completion) or its error is posted to the main thread.</summary>
    /// <remarks>
    /// Not <c>Observable.Create</c>: a stream made by that ends the whole chain after it when it completes, so the
    /// later values of a <c>SelectMany</c> behind it would be lost.
    /// </remarks>
    public static Observable<T> Stream<T>(MainThreadDispatcher dispatcher, Func<Task<T>> work) => Stream(dispatcher, work, awaited: true);

    /// <summary>
    /// As <see cref="Stream{T}(MainThreadDispatcher, Func{Task{T}})"/>, for work that is itself answered by frames of the
    /// main thread: announced as awaited, it would keep a host that waits for awaited answers from running those frames.
    /// </summary>
    public static Observable<T> StreamOfMainThreadWork<T>(MainThreadDispatcher dispatcher, Func<Task<T>> work) => Stream(dispatcher, work, awaited: false);

    private static Observable<T> Stream<T>(MainThreadDispatcher dispatcher, Func<Task<T>> work, bool awaited)
        => new StageObservable<T>(observer =>
        {
            Task<T> task;
            try
            {
                task = work();
            }
            catch (Exception e)
            {
                task = Task.FromException<T>(e);
            }
            var gate = new object();
            var disposed = false;
            if (awaited) dispatcher.Await();
            task.ContinueWith(done => (awaited ? dispatcher.PostAwaited : (Action<Action>)dispatcher.Post)(() =>
            {
                lock (gate)
                    if (disposed) return;
                if (done.IsCompletedSuccessfully)
                {
                    observer.OnNext(done.Result);
                    observer.OnCompleted();
                }
                else
                {
                    observer.OnCompleted(Result.Failure(done.Exception?.InnerException ?? new OperationCanceledException()));
                }
            }), TaskScheduler.Default);
            return Disposable.Create(() =>
            {
                lock (gate) disposed = true;
            });
        });

    public static Observable<Unit> Stream(MainThreadDispatcher dispatcher, Func<Task> work)
        => Stream(dispatcher, async () =>
        {
            await work().ConfigureAwait(false);
            return Unit.Default;
        });
}

/// <summary>Subscribing to streams of one value where an error, however it ends the stream, is one failure.</summary>
public static class SingleValueStreams
{
    /// <summary>
    /// <paramref name="onValue"/> with the value, or <paramref name="onFailure"/> once with the error (an error
    /// thrown in an operator or a failed completion alike). A stream that completes without a value calls neither.
    /// </summary>
    public static IDisposable SubscribeOnce<T>(this Observable<T> source, Action<T> onValue, Action<Exception> onFailure)
    {
        var ended = false;
        return source.Subscribe(
            value =>
            {
                if (ended) return;
                ended = true;
                onValue(value);
            },
            e =>
            {
                if (ended) return;
                ended = true;
                onFailure(e);
            },
            result =>
            {
                if (ended || result.IsSuccess) return;
                ended = true;
                onFailure(result.Exception);
            });
    }

    /// <summary>
    /// The stream <paramref name="factory"/> makes at each subscription. Not <c>Observable.Defer</c>, which, like
    /// <c>Observable.Create</c>, ends a <c>SelectMany</c> chained behind it before that chain's later values come.
    /// </summary>
    public static Observable<T> Deferred<T>(Func<Observable<T>> factory)
        => new StageObservable<T>(observer =>
        {
            Observable<T> source;
            try
            {
                source = factory();
            }
            catch (Exception e)
            {
                source = Observable.Throw<T>(e);
            }
            return source.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);
        });

    /// <summary>
    /// After the stream's value, the stream <paramref name="next"/> makes of it; a failure of either is the result's
    /// failure. Written out rather than <c>SelectMany</c>, which drops the failure of an inner stream that fails
    /// after the outer one has completed, so a chain of back-end calls would never answer.
    /// </summary>
    public static Observable<TResult> Bind<T, TResult>(this Observable<T> source, Func<T, Observable<TResult>> next)
        => new StageObservable<TResult>(observer =>
        {
            var inner = new InnerSubscription();
            var outer = source.SubscribeOnce(value =>
            {
                Observable<TResult> then;
                try
                {
                    then = next(value);
                }
                catch (Exception e)
                {
                    observer.OnCompleted(Result.Failure(e));
                    return;
                }
                inner.Set(Forward(then, observer));
            }, e => observer.OnCompleted(Result.Failure(e)));
            return Disposable.Combine(outer, inner);
        });

    /// <summary>Hands the stream's one value, or its failure, on to <paramref name="observer"/>.</summary>
    private static IDisposable Forward<T>(Observable<T> source, Observer<T> observer)
        => source.SubscribeOnce(value =>
        {
            observer.OnNext(value);
            observer.OnCompleted();
        }, e => observer.OnCompleted(Result.Failure(e)));

    /// <summary>The stream's value mapped, or the mapping's error as the stream's error.</summary>
    public static Observable<TResult> Then<T, TResult>(this Observable<T> source, Func<T, TResult> map)
        => source.Bind(value => Observable.Return(map(value)));

    /// <summary>The stream, or on a failure of type <typeparamref name="TException"/> the stream the handler makes of it.</summary>
    public static Observable<T> Rescue<T, TException>(this Observable<T> source, Func<TException, Observable<T>> handler) where TException : Exception
        => new StageObservable<T>(observer =>
        {
            var inner = new InnerSubscription();
            var forward = new ForwardOnce<T>(observer);
            var outer = source.SubscribeOnce(forward.Value, e =>
            {
                if (e is not TException caught)
                {
                    observer.OnCompleted(Result.Failure(e));
                    return;
                }
                Observable<T> instead;
                try
                {
                    instead = handler(caught);
                }
                catch (Exception thrown)
                {
                    observer.OnCompleted(Result.Failure(thrown));
                    return;
                }
                inner.Set(Forward(instead, observer));
            });
            return Disposable.Combine(outer, inner);
        });

    private sealed class ForwardOnce<T>(Observer<T> observer)
    {
        public void Value(T value)
        {
            observer.OnNext(value);
            observer.OnCompleted();
        }
    }

    /// <summary>A subscription made later than its handle is handed out; disposed at once when the handle already was.</summary>
    internal sealed class InnerSubscription : IDisposable
    {
        private IDisposable? _current;
        private bool _disposed;

        public void Set(IDisposable subscription)
        {
            if (_disposed) subscription.Dispose();
            else _current = subscription;
        }

        public void Dispose()
        {
            _disposed = true;
            _current?.Dispose();
        }
    }
}

/// <summary>Finds the back-end's address: the selected environment's, or the one the game starts in-process.</summary>
public sealed class CloudAddressResolver(CloudClientSettings settings, ICloudBackendLauncher? launcher)
{
    public CloudClientSettings Settings => settings;

    public ICloudBackendLauncher? Launcher => launcher;

    /// <summary>
    /// Starts the in-process back-end in the background when the selected environment names no address, so the
    /// start-up's log-in finds it running. A failed start is left to that log-in, which starts it again and reports it.
    /// </summary>
    public void StartEarly()
    {
        if (settings.Selected.Address is not null || launcher is null) return;
        _ = launcher.StartAsync(CancellationToken.None).ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <exception cref="CloudException">No address and no in-process back-end, or the in-process back-end did not start.</exception>
    public async Task<Uri> ResolveAsync()
    {
        var environment = settings.Selected;
        if (environment.Address is { } address) return address;
        if (launcher is null) throw new CloudException(CloudException.NotConfigured, $"No back-end address for the {environment.Name} environment.");
        try
        {
            return await launcher.StartAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not CloudException)
        {
            throw new CloudException(CloudException.NetworkError, "The built-in back-end did not start: " + e.Message, 0, null, e);
        }
    }
}
