using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Data;

// The recovering load: the same keys as the synchronous load, one step per key with progress, retries of
// ordinary failures and the replacement of corrupt values by their defaults.
public sealed partial class PlayerDataManager
{
    private const AnalyticsConst.SaveLoadType Load = AnalyticsConst.SaveLoadType.LOAD;

    /// <summary>
    /// A stream that loads every key, one after another, when subscribed; it yields one item when all are
    /// loaded, or fails with the error of the first key that could not be loaded (later keys are not started).
    /// Ending the subscription does not stop the loading. Defaults are made now, when the stream is built.
    /// </summary>
    public Observable<Unit> LoadLocalPlayerDataStream()
    {
        log.Info("<color=orange>LOADING LOCAL PLAYER STREAM</color>");
        var steps = new Observable<Unit>[StreamOrder.Length];
        for (var i = 0; i < steps.Length; i++) steps[i] = StreamOrder[i].LoadStep(this);
        return Observable.Create<Unit>(observer =>
        {
            RunSteps(steps, 0, observer);
            return Disposable.Empty;
        });
    }

    /// <summary>
    /// The step of one key: an empty stream without a setter; otherwise one item and completion once the setter
    /// has the value (loaded, or the default after corrupt data), or a failure after the fifth ordinary failure.
    /// </summary>
    public Observable<Unit> LoadPlayerDataStream<T>(Action<T>? setAction, Func<string, T, T> loadAction, string key, T defaultValue)
    {
        if (setAction is null) return Observable.Empty<Unit>();
        return Observable.Create<Unit>(observer =>
        {
            new KeyLoad<T>(this, setAction, loadAction, key, defaultValue).Start(observer);
            return Disposable.Empty;
        });
    }

    public void OnRetryLoad(string key, int tryCount) => log.Warning("Retry Load " + key + " " + tryCount + "/" + MAX_RETRY_SAVE_LOAD_COUNT);

    public void OnErrorLoad(string key, Exception ex)
        => log.Error("Failed Load " + key + " : " + ex.GetType().Name + "\n" + (ex.StackTrace ?? ex.InnerException?.StackTrace));

    private void RunSteps(Observable<Unit>[] steps, int index, Observer<Unit> observer)
    {
        if (index == steps.Length)
        {
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
            return;
        }
        steps[index].Subscribe(static _ => { }, result =>
        {
            if (result.IsFailure)
            {
                log.Error("LOAD STREAM ERROR " + result.Exception.GetType().Name);
                observer.OnCompleted(result);
                return;
            }
            RunSteps(steps, index + 1, observer);
        });
    }

    // Corrupt data can never be read back; retrying it would only delay the start. A value stored as another
    // kind than the one the game reads is as unreadable.
    private static bool IsCorrupt(Exception e) => e is CorruptValueException or ValueKindMismatchException;

    private bool corruptCopyKept;

    /// <summary>
    /// A save file that can never be read as it stands is moved aside whole, so the load can go on over a fresh one:
    /// the player is told (as for a corrupt value) and the copy keeps everything it held. False when it could not be moved.
    /// </summary>
    private bool SetDamagedFileAside(SaveStoreException damaged)
    {
        string? copy;
        try
        {
            copy = storage.Stores.SetDamagedFileAside(damaged, clock.GetUtcNow().UtcDateTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Exception(e, LogPrefix.Zor(nameof(PlayerDataManager)) + "Could not move the damaged " + damaged.FileName + " aside");
            return false;
        }
        if (copy is null) return false;
        log.Warning(LogPrefix.Zor(nameof(PlayerDataManager)) + damaged.FileName + " cannot be read (" + damaged.Message + "); it is kept as " + copy
                    + " and the save starts afresh");
        // The whole file is the copy: a copy of the fresh one made later must not take its name.
        corruptCopyKept = true;
        damagedFiles.Report(KeptFilePart.SavedProgress, damaged.FileName!, copy);
        return true;
    }

    private void KeepCorruptCopyOnce()
    {
        if (corruptCopyKept) return;
        try
        {
            corruptCopyKept = storage.Stores.KeepCorruptCopy(clock.GetUtcNow().UtcDateTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Exception(e, LogPrefix.Zor(nameof(PlayerDataManager)) + "Could not keep a copy of the corrupt save");
        }
    }

    private sealed class KeyLoad<T>(PlayerDataManager manager, Action<T> set, Func<string, T, T> load, string key, T defaultValue)
    {
        private Observer<Unit>? observer;
        private ITimer? retry;
        private int tryCount;

        public void Start(Observer<Unit> target)
        {
            observer = target;
            Attempt();
        }

        private void Attempt()
        {
            retry?.Dispose();
            retry = null;
            manager.signals.Fire(new GlobalSignal.SaveLoadProgressSignal(key, Load));
            T value;
            try
            {
                value = load(key, defaultValue);
            }
            catch (Exception e) when (IsCorrupt(e))
            {
                Recover(e);
                return;
            }
            catch (SaveStoreException e) when (e.IsDamagedFile && manager.SetDamagedFileAside(e))
            {
                Recover(e);
                return;
            }
            catch (Exception e)
            {
                Failed(e);
                return;
            }
            End(value, null);
        }

        private void Recover(Exception corrupt)
        {
            manager.signals.Fire(new GlobalSignal.SaveDataCorruptSignal(key, Load));
            manager.log.Warning(LogPrefix.Zor(nameof(PlayerDataManager)) + corrupt.Message);
            try
            {
                manager.KeepCorruptCopyOnce();
                manager.DeleteGameData(key);
                manager.SaveGenericGameData(key, defaultValue!, true);
            }
            catch (Exception e)
            {
                Failed(e);
                return;
            }
            End(defaultValue, null);
        }

        private void Failed(Exception error)
        {
            var failure = new ZORException.LoadDataFailedException("Could not load " + key + ": " + error.Message, error);
            tryCount++;
            if (tryCount < MAX_RETRY_SAVE_LOAD_COUNT)
            {
                manager.OnRetryLoad(key, tryCount);
                retry = manager.clock.CreateTimer(static state => ((KeyLoad<T>)state!).Attempt(), this,
                    TimeSpan.FromMilliseconds(RETRY_DELAY_IN_MILLISECOND), Timeout.InfiniteTimeSpan);
                return;
            }
            manager.signals.Fire(new GlobalSignal.SaveLoadFailSignal(key, Load));
            manager.OnErrorLoad(key, failure);
            End(defaultValue, failure);
        }

        // The setter gets the value however the step ends; then the finish signal, then the step's outcome.
        private void End(T value, Exception? failure)
        {
            try
            {
                set(value);
            }
            catch (Exception e)
            {
                failure ??= e;
            }
            manager.signals.Fire(new GlobalSignal.SaveLoadFinishSignal(key, Load));
            var target = observer!;
            if (failure is not null)
            {
                target.OnCompleted(Result.Failure(failure));
                return;
            }
            target.OnNext(Unit.Default);
            target.OnCompleted();
        }
    }
}
