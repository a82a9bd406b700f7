using Lunaveils.Engine.DI;
using R3;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Runs one start-up stage by the stage protocol: on subscription the family's start signal, a new
/// <see cref="ProgressNotifier"/> and the first step; a success signal per value; on failure the error
/// signal; at the end, either way, the notifier completed, a last progress and the end signal; then the
/// stage's value (its last) or its error. A stage that ends without a value, or that answers nothing
/// within the time-out, fails.
/// </summary>
public sealed class InitialLoadStage
{
    public static readonly TimeSpan DefaultTimeOut = TimeSpan.FromSeconds(30);

    private readonly SignalBus _bus;
    private readonly StageSignalFamily _family;
    private readonly LocalizationWrapper _texts;

    private InitialLoadStage(SignalBus bus, StageSignalFamily family, LocalizationWrapper texts, int total)
    {
        _bus = bus;
        _family = family;
        _texts = texts;
        Notifier = new ProgressNotifier(total, 0, "");
    }

    /// <summary>This run's notifier, the object every progress signal of the run carries.</summary>
    public ProgressNotifier Notifier { get; }

    public StageSignalFamily Family => _family;

    /// <summary>One step further, with the step's message ("Splash/" + term), then the progress signal.</summary>
    public void ReportStep(string term)
    {
        Notifier.Increment(1, _texts.GetSplashTranslation(term));
        _family.FireProgress(_bus, Notifier);
    }

    public void ReportStep<TSteps>(TSteps step) where TSteps : struct, Enum => ReportStep(step.ToString());

    /// <summary>A stage whose steps are an <see cref="InitialLoadConstant"/> enumeration.</summary>
    public static Observable<T> Run<TSteps, T>(SignalBus bus, StageSignalFamily family, LocalizationWrapper texts, Func<InitialLoadStage, Observable<T>> body,
        TimeProvider? timeProvider = null, TimeSpan? timeOut = null, Func<Exception, InitialLoadError>? errorFor = null)
        where TSteps : struct, Enum
        => Run(bus, family, texts, InitialLoadConstant.Count<TSteps>(), InitialLoadConstant.FirstStep<TSteps>(), InitialLoadConstant.CompletionStep<TSteps>(),
            body, timeProvider, timeOut, errorFor);

    /// <param name="timeProvider">The loop's clock for the time-out; without one the stage may wait for ever.</param>
    /// <param name="errorFor">The error the stage reports for a failure; a plain one without a window unless given.</param>
    public static Observable<T> Run<T>(SignalBus bus, StageSignalFamily family, LocalizationWrapper texts, int total, string firstStep, string completionStep,
        Func<InitialLoadStage, Observable<T>> body, TimeProvider? timeProvider = null, TimeSpan? timeOut = null,
        Func<Exception, InitialLoadError>? errorFor = null)
    {
        ArgumentNullException.ThrowIfNull(bus);
        ArgumentNullException.ThrowIfNull(family);
        ArgumentNullException.ThrowIfNull(body);
        return new StageObservable<T>(observer =>
        {
            var stage = new InitialLoadStage(bus, family, texts, total);
            family.FireStart(bus);
            stage.ReportStep(firstStep);

            Observable<T> inner;
            try
            {
                inner = body(stage);
            }
            catch (Exception e)
            {
                inner = Observable.Throw<T>(e);
            }

            var hasValue = false;
            var last = default(T);
            var ended = false;

            void End()
            {
                stage.Notifier.Complete(texts.GetSplashTranslation(completionStep, parse: true));
                family.FireProgress(bus, stage.Notifier);
                family.FireEnd(bus);
            }

            void Fail(Exception e)
            {
                family.FireError(bus, errorFor?.Invoke(e) ?? new InitialLoadError(e));
                End();
                observer.OnCompleted(Result.Failure(e));
            }

            var subscription = inner.Subscribe(
                value =>
                {
                    if (ended) return;
                    hasValue = true;
                    last = value;
                    family.FireSuccess(bus);
                },
                e =>
                {
                    // An error inside a listener of a value: the stage ends with it.
                    if (ended) return;
                    ended = true;
                    Fail(e);
                },
                result =>
                {
                    if (ended) return;
                    ended = true;
                    if (result.IsFailure) Fail(result.Exception);
                    else if (!hasValue) Fail(new InvalidOperationException($"The {family.Name} stage ended without a result."));
                    else
                    {
                        End();
                        observer.OnNext(last!);
                        observer.OnCompleted();
                    }
                });
            if (timeProvider is null || ended) return subscription;

            // The whole stage must end within the time-out, so a stage that never answers cannot hold the start-up.
            var limit = timeOut ?? DefaultTimeOut;
            var timer = Observable.Timer(limit, timeProvider).Subscribe(_ =>
            {
                if (ended) return;
                ended = true;
                subscription.Dispose();
                Fail(new TimeoutException($"The {family.Name} stage did not answer within {limit.TotalSeconds:0.#} seconds."));
            });
            return Disposable.Combine(subscription, timer);
        });
    }
}

/// <summary>
/// A stream written as a subscribe function. Not <c>Observable.Create</c>: a stream made by that which ends while it
/// is being subscribed loses the later values of a <c>SelectMany</c> chained after it, and stages that answer at
/// once are the usual case.
/// </summary>
internal sealed class StageObservable<T>(Func<Observer<T>, IDisposable> subscribe) : Observable<T>
{
    protected override IDisposable SubscribeCore(Observer<T> observer) => subscribe(observer);
}
