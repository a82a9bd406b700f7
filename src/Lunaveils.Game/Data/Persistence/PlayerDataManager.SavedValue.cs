using Orvani.Lunaveils.Contracts;
using R3;

namespace Orvani.Lunaveils.Data;

// The kinds of rows of the save table: what one saved value is, and how it is loaded, saved, restored and watched.
public sealed partial class PlayerDataManager
{
    /// <summary>One row of the save table: a store key, its record and the rules of its loads, saves, restore and watches.</summary>
    internal abstract class SavedValue(string key, SavedRecord record, SaveRule saving, bool copiedOnRestore, WatchRule watch, bool uploadsOnChange)
    {
        public string Key { get; } = key;
        public SavedRecord Record { get; } = record;
        public SaveRule Saving { get; } = saving;

        /// <summary>A restore puts the cloud copy's value into the live record.</summary>
        public bool CopiedOnRestore { get; } = copiedOnRestore;

        public WatchRule Watch { get; } = watch;

        /// <summary>A change seen once per frame uploads the whole player data.</summary>
        public bool UploadsOnChange { get; } = uploadsOnChange;

        /// <summary>The start-up load: reads the key with its default made now and hands the value to the setter.</summary>
        public abstract void Load(PlayerDataManager manager);

        /// <summary>The key's step of the load stream, its default made now.</summary>
        public abstract Observable<Unit> LoadStep(PlayerDataManager manager);

        /// <summary>Queues the save of the value that <paramref name="data"/> holds.</summary>
        public abstract void Save(PlayerDataManager manager, PlayerData data);

        /// <summary>Puts the value that <paramref name="data"/> holds into the live record.</summary>
        public abstract void Copy(PlayerDataManager manager, PlayerData data);

        /// <summary>The save trigger of the value, or none; <paramref name="started"/> gates every rule but <see cref="WatchRule.ValueWhenTrue"/>.</summary>
        public IDisposable? SubscribeSave(PlayerDataManager manager, Func<bool> started, FrameProvider frames)
        {
            var changes = Watch switch
            {
                WatchRule.None => null,
                WatchRule.CountRecordThenValue => CountChanges(manager.live, frames, notifyCurrentCount: true),
                WatchRule.CountRecord => CountChanges(manager.live, frames, notifyCurrentCount: false),
                _ => ValueChanges(manager.live),
            };
            return changes?.Subscribe(_ => OnChange(manager, started));
        }

        /// <summary>The value as seen once per frame: its first value at once, then each change.</summary>
        public abstract Observable<Unit> EveryFrameChanges(PlayerDataManager manager, FrameProvider frames);

        /// <summary>The row's place in the table, where each manager keeps the value it last saved of it.</summary>
        public int Index { get; set; }

        /// <summary>Keeps what the live record holds now as the value last saved.</summary>
        public abstract void Remember(PlayerDataManager manager);

        /// <summary>
        /// The live value differs from the one kept when it was last saved or loaded (nothing kept yet: no).
        /// Called once per frame, so it compares in place without allocating.
        /// </summary>
        public abstract bool HasChanged(PlayerDataManager manager);

        protected virtual Observable<Unit>? ValueChanges(PlayerData live) => null;

        protected virtual Observable<Unit>? CountChanges(PlayerData live, FrameProvider frames, bool notifyCurrentCount) => null;

        protected virtual bool IsTrue(PlayerData live) => false;

        protected virtual void SaveOnChange(PlayerDataManager manager)
        {
            if (Watch is WatchRule.RecordThenValue or WatchRule.CountRecordThenValue or WatchRule.CountRecord) manager.SaveRecord(Record, manager.live);
            if (Watch != WatchRule.CountRecord) Save(manager, manager.live);
        }

        private void OnChange(PlayerDataManager manager, Func<bool> started)
        {
            if (Watch == WatchRule.ValueWhenTrue)
            {
                if (IsTrue(manager.live)) Save(manager, manager.live);
                return;
            }
            if (started()) SaveOnChange(manager);
        }
    }

    /// <summary>A row of one value kind: how the store reads and writes it.</summary>
    internal abstract class SavedValue<T>(
        string key, SavedRecord record, Func<PlayerData, T> get, Action<PlayerDataManager, T> set, Func<PlayerDataManager, T> makeDefault,
        SaveRule saving, bool copiedOnRestore, WatchRule watch, bool uploadsOnChange)
        : SavedValue(key, record, saving, copiedOnRestore, watch, uploadsOnChange)
    {
        /// <summary>The value as <paramref name="data"/> holds it (a collection copy where the kind takes one).</summary>
        protected T Get(PlayerData data) => get(data);

        /// <summary>
        /// Queues the save of <paramref name="value"/> under the key, unforced, and keeps the live value as saved:
        /// the change check looks only for changes made after this save.
        /// </summary>
        public void Save(PlayerDataManager manager, T? value)
        {
            Write(manager.storage, Key, value);
            Remember(manager);
        }

        public override void Load(PlayerDataManager manager)
        {
            set(manager, Read(manager.storage, Key, makeDefault(manager)));
            Remember(manager);
        }

        public override Observable<Unit> LoadStep(PlayerDataManager manager)
        {
            var storage = manager.storage;
            return manager.LoadPlayerDataStream<T>(value =>
            {
                set(manager, value);
                Remember(manager);
            }, (k, d) => Read(storage, k, d), Key, makeDefault(manager));
        }

        public override void Remember(PlayerDataManager manager) => manager.lastSaved[Index] = Snapshot(manager.live);

        public override bool HasChanged(PlayerDataManager manager)
        {
            var snapshot = manager.lastSaved[Index];
            return !ReferenceEquals(snapshot, NothingKept) && !Same(manager.live, snapshot);
        }

        /// <summary>A copy of the live value that later changes of the record do not reach.</summary>
        protected virtual object? Snapshot(PlayerData live) => get(live);

        protected virtual bool Same(PlayerData live, object? snapshot) => EqualityComparer<T>.Default.Equals(get(live), (T)snapshot!);

        public override void Save(PlayerDataManager manager, PlayerData data) => Save(manager, get(data));

        public override void Copy(PlayerDataManager manager, PlayerData data) => Restore(manager, get(data));

        public override Observable<Unit> EveryFrameChanges(PlayerDataManager manager, FrameProvider frames)
            => Observable.EveryValueChanged(manager.live, get, frames).AsUnitObservable();

        protected virtual void Restore(PlayerDataManager manager, T value) => set(manager, value);

        protected abstract T Read(PlayerDataStorage storage, string key, T defaultValue);

        protected abstract void Write(PlayerDataStorage storage, string key, T? value);
    }

    /// <summary>A plain value: integer, boolean, float, double, text or date-time, from a reactive property or a plain member.</summary>
    internal class SavedScalar<T>(
        string key, SavedRecord record, Func<PlayerData, T> get, Func<PlayerData, ObscuredReactiveProperty<T>>? property,
        Action<PlayerDataManager, T> set, Func<PlayerDataManager, T> makeDefault,
        SaveRule saving, bool copiedOnRestore, WatchRule watch, bool uploadsOnChange)
        : SavedValue<T>(key, record, get, set, makeDefault, saving, copiedOnRestore, watch, uploadsOnChange)
    {
        protected override T Read(PlayerDataStorage storage, string key, T defaultValue) => storage.LoadGameData(key, defaultValue);

        protected override void Write(PlayerDataStorage storage, string key, T? value) => storage.SaveGameData(key, value, false);

        protected override Observable<Unit>? ValueChanges(PlayerData live) => property?.Invoke(live).AsUnitObservable();

        protected override bool IsTrue(PlayerData live) => Get(live) is true;
    }

    /// <summary>A list: a copy of a reactive collection taken when asked for, or a plain list handed over as it is.</summary>
    internal sealed class SavedList<T>(
        string key, SavedRecord record, Func<PlayerData, List<T>> get, Func<PlayerData, ObscuredStringReactiveCollection>? collection,
        Action<PlayerDataManager, List<T>> set, SaveRule saving, bool copiedOnRestore, WatchRule watch)
        : SavedValue<List<T>>(key, record, get, set, static _ => [], saving, copiedOnRestore, watch, false)
    {
        // Items that are records of their own are copied and compared by content.
        private static readonly bool ItemsByContent = typeof(ISavedItem<T>).IsAssignableFrom(typeof(T));

        protected override object Snapshot(PlayerData live)
        {
            if (collection is not null) return Get(live);
            var items = Get(live);
            if (!ItemsByContent) return new List<T>(items);
            var copy = new List<T>(items.Count);
            foreach (var item in items) copy.Add(item is null ? item : ((ISavedItem<T>)item).Copy());
            return copy;
        }

        protected override bool Same(PlayerData live, object? kept)
        {
            if (collection is not null) return SameTexts(collection(live), kept as List<string>);
            var snapshot = (List<T>)kept!;
            var items = Get(live);
            if (items is null || items.Count != snapshot.Count) return items is null && snapshot.Count == 0;
            for (var i = 0; i < items.Count; i++)
            {
                var (now, then) = (items[i], snapshot[i]);
                if (ItemsByContent && now is not null && then is not null ? !((ISavedItem<T>)now).SameAs(then) : !EqualityComparer<T>.Default.Equals(now, then))
                    return false;
            }
            return true;
        }

        protected override List<T> Read(PlayerDataStorage storage, string key, List<T> defaultValue) => storage.LoadListGameData(key, defaultValue);

        protected override void Write(PlayerDataStorage storage, string key, List<T>? value) => storage.SaveListGameData(key, value, false);

        protected override Observable<Unit>? CountChanges(PlayerData live, FrameProvider frames, bool notifyCurrentCount)
            => collection is null
                ? null
                // A collection that the record is given later (a load or a restore) is followed from the next frame on.
                : Observable.EveryValueChanged(live, collection, frames)
                    .Select(notifyCurrentCount, static (c, notify) => c.ObserveCountChanged(notify))
                    .Switch()
                    .AsUnitObservable();
    }

    /// <summary>A set of texts: a copy of a reactive collection taken when asked for (duplicates collapse).</summary>
    internal sealed class SavedSet(
        string key, SavedRecord record, Func<PlayerData, ObscuredStringReactiveCollection> collection, Action<PlayerDataManager, HashSet<string>> set)
        : SavedValue<HashSet<string>>(key, record, d => collection(d).ToStringHashSet(), set, static _ => [], SaveRule.WithRecord, true, WatchRule.None, false)
    {
        // The collection's items in order (duplicates too), so that the check compares like with like.
        protected override object Snapshot(PlayerData live) => collection(live).ToStringList();

        protected override bool Same(PlayerData live, object? snapshot) => SameTexts(collection(live), snapshot as List<string>);

        protected override HashSet<string> Read(PlayerDataStorage storage, string key, HashSet<string> defaultValue)
            => storage.LoadHashSetGameData(key, defaultValue);

        protected override void Write(PlayerDataStorage storage, string key, HashSet<string>? value) => storage.SaveHashSetGameData(key, value, false);
    }

    /// <summary>A dictionary, handed over as the record holds it, so a queued write stores its content when it runs.</summary>
    internal sealed class SavedMap<TValue>(
        string key, SavedRecord record, Func<PlayerData, Dictionary<string, TValue>> get, Action<PlayerDataManager, Dictionary<string, TValue>> set)
        : SavedValue<Dictionary<string, TValue>>(key, record, get, set, static _ => [], SaveRule.WithRecord, true, WatchRule.None, false)
    {
        protected override object Snapshot(PlayerData live) => new Dictionary<string, TValue>(Get(live) ?? []);

        protected override bool Same(PlayerData live, object? kept)
        {
            var snapshot = (Dictionary<string, TValue>)kept!;
            var now = Get(live);
            if (now is null) return snapshot.Count == 0;
            if (now.Count != snapshot.Count) return false;
            foreach (var (id, value) in now)
                if (!snapshot.TryGetValue(id, out var then) || !EqualityComparer<TValue>.Default.Equals(value, then)) return false;
            return true;
        }

        protected override Dictionary<string, TValue> Read(PlayerDataStorage storage, string key, Dictionary<string, TValue> defaultValue)
            => storage.LoadDictionaryGameData(key, defaultValue);

        protected override void Write(PlayerDataStorage storage, string key, Dictionary<string, TValue>? value)
            => storage.SaveDictionaryGameData(key, value, false);
    }

    private static bool SameTexts(ObscuredStringReactiveCollection? now, List<string>? then)
    {
        if (now is null || then is null) return now is null == (then is null);
        if (now.Count != then.Count) return false;
        for (var i = 0; i < now.Count; i++)
            if (!string.Equals(now[i], then[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>
    /// One source's amount of a booster kind. A load fires the booster-get signal with the amount, a restore does
    /// not; a change saves both amounts of the kind; a change of the player's amount uploads.
    /// </summary>
    internal sealed class SavedBoosterAmount(string key, BoosterType kind, PlayerBoosterSource source)
        : SavedScalar<int>(key, SavedRecord.Booster,
            d => d.playerBoosterData.GetAmountProperty(kind, source)!.Value, d => d.playerBoosterData.GetAmountProperty(kind, source)!,
            (m, v) => m.playerBoosterDataMutator.SetBoosterAmount(kind, v, source, true), static _ => 0,
            SaveRule.WithRecord, true, WatchRule.BoosterKind, source == PlayerBoosterSource.PLAYER)
    {
        protected override void Restore(PlayerDataManager manager, int value)
            => manager.playerBoosterDataMutator.SetBoosterAmount(kind, value, source, false);

        protected override void SaveOnChange(PlayerDataManager manager)
        {
            manager.SavePlayerBoosterData(kind, PlayerBoosterSource.PLAYER);
            manager.SavePlayerBoosterData(kind, PlayerBoosterSource.SYSTEM);
        }
    }
}
