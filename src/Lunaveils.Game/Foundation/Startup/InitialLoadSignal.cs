using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The start-up stage signals: six families of five (start, progress, success, error, end), plus the
/// top-level signals to which the pipeline relays every stage's progress and errors. Each family's
/// <c>Family</c> describes it, so installers, stages and relays handle every family the same way.
/// </summary>
public class InitialLoadSignal
{
    public sealed record Start_Signal;
    public sealed record Progress_Signal(ProgressNotifier Notifier);
    public sealed record Success_Signal;
    public sealed record Error_Signal(InitialLoadError Error);
    public sealed record End_Signal;

    public static StageSignalFamily TopLevel { get; } = StageSignalFamily.Create<Start_Signal, Progress_Signal, Success_Signal, Error_Signal, End_Signal>(
        "InitialLoad", n => new Progress_Signal(n), s => s.Notifier, e => new Error_Signal(e), s => s.Error);

    public sealed class LoadPlayerDataSignal : StageSignals<LoadPlayerDataSignal>;

    public sealed class CheckLoginSystemSignal : StageSignals<CheckLoginSystemSignal>;

    public sealed class PatchSystemSignal : StageSignals<PatchSystemSignal>;

    /// <summary>Declared in the project container; nothing fires it.</summary>
    public sealed class CloudSaveSystemSignal : StageSignals<CloudSaveSystemSignal>;

    public sealed class AnnouncementSystemSignal : StageSignals<AnnouncementSystemSignal>;

    /// <summary>Declared in no container and never fired.</summary>
    public sealed class AssetBundleSignal : StageSignals<AssetBundleSignal>;

    /// <summary>The five stage families whose progress and errors the pipeline relays, in relay order.</summary>
    public static IReadOnlyList<StageSignalFamily> RelayedFamilies { get; } =
    [
        LoadPlayerDataSignal.Family, CheckLoginSystemSignal.Family, PatchSystemSignal.Family, CloudSaveSystemSignal.Family, AnnouncementSystemSignal.Family,
    ];
}

/// <summary>
/// The five signals of one start-up stage. Each stage's holder derives from it with itself as
/// <typeparamref name="TStage"/>, so every stage has signal types of its own under the same names.
/// </summary>
public abstract class StageSignals<TStage> where TStage : StageSignals<TStage>
{
    public sealed record ConfigStream_Start_Signal;
    public sealed record ConfigStream_Progress_Signal(ProgressNotifier Notifier);
    public sealed record ConfigStream_Success_Signal;
    public sealed record ConfigStream_Error_Signal(InitialLoadError Error);
    public sealed record ConfigStream_End_Signal;

    public static StageSignalFamily Family { get; } = StageSignalFamily.Create<ConfigStream_Start_Signal, ConfigStream_Progress_Signal,
        ConfigStream_Success_Signal, ConfigStream_Error_Signal, ConfigStream_End_Signal>(
        typeof(TStage).Name, n => new ConfigStream_Progress_Signal(n), s => s.Notifier, e => new ConfigStream_Error_Signal(e), s => s.Error);
}

/// <summary>One family of five stage signals, handled without naming its types.</summary>
public sealed class StageSignalFamily
{
    private readonly Action<Binder> _declare;
    private readonly Action<SignalBus> _fireStart;
    private readonly Action<SignalBus, ProgressNotifier> _fireProgress;
    private readonly Action<SignalBus> _fireSuccess;
    private readonly Action<SignalBus, InitialLoadError> _fireError;
    private readonly Action<SignalBus> _fireEnd;
    private readonly Func<SignalBus, Action, IDisposable> _onStart;
    private readonly Func<SignalBus, Action<ProgressNotifier>, IDisposable> _onProgress;
    private readonly Func<SignalBus, Action, IDisposable> _onSuccess;
    private readonly Func<SignalBus, Action<InitialLoadError>, IDisposable> _onError;
    private readonly Func<SignalBus, Action, IDisposable> _onEnd;

    private StageSignalFamily(string name, Action<Binder> declare, Action<SignalBus> fireStart, Action<SignalBus, ProgressNotifier> fireProgress,
        Action<SignalBus> fireSuccess, Action<SignalBus, InitialLoadError> fireError, Action<SignalBus> fireEnd,
        Func<SignalBus, Action, IDisposable> onStart, Func<SignalBus, Action<ProgressNotifier>, IDisposable> onProgress,
        Func<SignalBus, Action, IDisposable> onSuccess, Func<SignalBus, Action<InitialLoadError>, IDisposable> onError,
        Func<SignalBus, Action, IDisposable> onEnd)
    {
        Name = name;
        _declare = declare;
        _fireStart = fireStart;
        _fireProgress = fireProgress;
        _fireSuccess = fireSuccess;
        _fireError = fireError;
        _fireEnd = fireEnd;
        _onStart = onStart;
        _onProgress = onProgress;
        _onSuccess = onSuccess;
        _onError = onError;
        _onEnd = onEnd;
    }

    public string Name { get; }

    public static StageSignalFamily Create<TStart, TProgress, TSuccess, TError, TEnd>(string name,
        Func<ProgressNotifier, TProgress> progress, Func<TProgress, ProgressNotifier> notifierOf,
        Func<InitialLoadError, TError> error, Func<TError, InitialLoadError> errorOf)
        where TStart : new()
        where TSuccess : new()
        where TEnd : new()
        => new(name,
            b => b.DeclareSignal<TStart>().DeclareSignal<TProgress>().DeclareSignal<TSuccess>().DeclareSignal<TError>().DeclareSignal<TEnd>(),
            bus => bus.Fire(new TStart()),
            (bus, n) => bus.Fire(progress(n)),
            bus => bus.Fire(new TSuccess()),
            (bus, e) => bus.Fire(error(e)),
            bus => bus.Fire(new TEnd()),
            (bus, a) => bus.Subscribe<TStart>(a),
            (bus, a) => bus.Subscribe<TProgress>(s => a(notifierOf(s))),
            (bus, a) => bus.Subscribe<TSuccess>(a),
            (bus, a) => bus.Subscribe<TError>(s => a(errorOf(s))),
            (bus, a) => bus.Subscribe<TEnd>(a));

    /// <summary>Declares the five signals in a container (start, progress, success, error, end).</summary>
    public void Declare(Binder binder) => _declare(binder);

    public void FireStart(SignalBus bus) => _fireStart(bus);
    public void FireProgress(SignalBus bus, ProgressNotifier notifier) => _fireProgress(bus, notifier);
    public void FireSuccess(SignalBus bus) => _fireSuccess(bus);
    public void FireError(SignalBus bus, InitialLoadError error) => _fireError(bus, error);
    public void FireEnd(SignalBus bus) => _fireEnd(bus);

    public IDisposable SubscribeStart(SignalBus bus, Action listener) => _onStart(bus, listener);
    public IDisposable SubscribeProgress(SignalBus bus, Action<ProgressNotifier> listener) => _onProgress(bus, listener);
    public IDisposable SubscribeSuccess(SignalBus bus, Action listener) => _onSuccess(bus, listener);
    public IDisposable SubscribeError(SignalBus bus, Action<InitialLoadError> listener) => _onError(bus, listener);
    public IDisposable SubscribeEnd(SignalBus bus, Action listener) => _onEnd(bus, listener);

    public override string ToString() => Name;
}
