using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using static Orvani.Lunaveils.Data.PlayerIAPData;
using static Orvani.Lunaveils.Data.PlayerStateData;

namespace Orvani.Lunaveils.Data;

// The save table: one row per saved member of the ten records, built from the members' marks. The loads, the
// saves, the restore of a cloud copy, the cloud document and the save triggers all read it.
public sealed partial class PlayerDataManager
{
    private static readonly SavedRecord[] Records = Enum.GetValues<SavedRecord>();

    // The aggregate's member of each record, in the order of the records.
    private static readonly FieldInfo[] RecordFields = typeof(PlayerData).GetFields()
        .Where(f => f.GetCustomAttribute<JsonPropertyAttribute>() is not null)
        .OrderBy(f => f.GetCustomAttribute<JsonPropertyAttribute>()!.Order)
        .ToArray();

    private static readonly string[] RecordNames = RecordFields.Select(f => f.Name).ToArray();

    /// <summary>The rows in the order of the cloud document: record by record, each record's members by their mark's order.</summary>
    private static readonly SavedValue[] CloudOrder = BuildRows();

    private static readonly Dictionary<string, SavedValue> ByKey = CloudOrder.ToDictionary(v => v.Key, StringComparer.Ordinal);

    /// <summary>The rows in the order of the start-up load.</summary>
    private static readonly SavedValue[] table = BuildLoadOrder();

    /// <summary>The table, in the order of the start-up load.</summary>
    internal static IReadOnlyList<SavedValue> SavedValues => table;

    // The load stream reads the same keys with two differences of order: the two rewarded-ad dictionaries come
    // last among the state keys, and each shovel kind reads its unlock flag before its amounts.
    private static readonly SavedValue[] StreamOrder = BuildStreamOrder();

    // What each record's save writes, in its order, and what the restore of a cloud copy writes of it.
    private static readonly SavedValue[][] RecordSaves = BuildRecordSaves();
    private static readonly SavedValue[][] RestoreSaves = BuildRestoreSaves();

    private static readonly SavedValue[] CopiedOnRestore = table.Where(v => v.CopiedOnRestore).ToArray();

    // Every value that some save writes is checked once per frame for a change that no trigger saved.
    private static readonly SavedValue[] Checked = table.Where(v => v.Saving != SaveRule.Never).ToArray();

    // Stands for the value of a row that no load or save has kept yet.
    private static readonly object NothingKept = new();

    /// <summary>The saved members of a record, by their mark's order.</summary>
    internal static IEnumerable<(PropertyInfo Member, SavedAttribute Mark)> SavedMembers(Type record)
        => record.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .Select(p => (Member: p, Mark: p.GetCustomAttribute<SavedAttribute>()!))
            .Where(m => m.Mark is not null)
            .OrderBy(m => m.Mark.Order);

    private static SavedValue[] BuildRows()
    {
        var rows = new List<SavedValue>(80);
        foreach (var record in Records)
        {
            var field = RecordFields[(int)record];
            var order = 0;
            foreach (var (member, mark) in SavedMembers(field.FieldType))
            {
                // Two members at one place would leave the document's order to chance.
                if (mark.Order <= order) throw new InvalidOperationException($"{field.FieldType.Name}.{member.Name} has no place of its own in the document.");
                order = mark.Order;
                rows.Add(MakeRow(record, field, member, mark));
            }
        }
        for (var i = 0; i < rows.Count; i++) rows[i].Index = i;
        return [.. rows];
    }

    private static SavedValue MakeRow(SavedRecord record, FieldInfo field, PropertyInfo member, SavedAttribute mark)
    {
        var type = member.PropertyType;
        if (mark is SavedBoosterAttribute { Source: { } source } booster) return new SavedBoosterAmount(mark.Key, booster.Kind, source);
        string factory;
        Type argument;
        if (ReactiveValueKind(type) is { } kind) (factory, argument) = (nameof(ReactiveRow), kind);
        else if (type == typeof(ObscuredStringReactiveCollection)) (factory, argument) = (nameof(TextsRow), typeof(string));
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) (factory, argument) = (nameof(MapRow), type.GetGenericArguments()[1]);
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) (factory, argument) = (nameof(ListRow), type.GetGenericArguments()[0]);
        else (factory, argument) = (nameof(PlainRow), type);
        var make = typeof(PlayerDataManager).GetMethod(factory, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(argument);
        return (SavedValue)make.Invoke(null, [record, field, member, mark])!;
    }

    private static Type? ReactiveValueKind(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ObscuredReactiveProperty<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static SavedValue ReactiveRow<T>(SavedRecord record, FieldInfo field, PropertyInfo member, SavedAttribute mark)
    {
        var property = Getter<ObscuredReactiveProperty<T>>(field, member);
        Action<PlayerDataManager, T> set = (m, v) => property(m.live).Value = v;
        if (mark.WithinLifeMaximum) set = (Action<PlayerDataManager, T>)(object)(Action<PlayerDataManager, int>)((m, v) => m.playerStateDataMutator.SetLife(v));
        return new SavedScalar<T>(mark.Key, record, d => property(d).Value, property, set, DefaultOf<T>(mark), mark.Saving, !mark.KeptOnRestore, mark.Watch,
            mark.UploadsOnChange);
    }

    private static SavedValue PlainRow<T>(SavedRecord record, FieldInfo field, PropertyInfo member, SavedAttribute mark)
    {
        var assign = Setter<T>(field, member);
        return new SavedScalar<T>(mark.Key, record, Getter<T>(field, member), null, (m, v) => assign(m.live, v), DefaultOf<T>(mark), mark.Saving,
            !mark.KeptOnRestore, mark.Watch, mark.UploadsOnChange);
    }

    private static SavedValue TextsRow<T>(SavedRecord record, FieldInfo field, PropertyInfo member, SavedAttribute mark)
    {
        var collection = Getter<ObscuredStringReactiveCollection>(field, member);
        var assign = Setter<ObscuredStringReactiveCollection>(field, member);
        if (mark.AsSet) return new SavedSet(mark.Key, record, collection, (m, v) => assign(m.live, new ObscuredStringReactiveCollection(v ?? [])));
        return new SavedList<string>(mark.Key, record, d => collection(d).ToStringList(), collection,
            (m, v) => assign(m.live, v is null ? new ObscuredStringReactiveCollection() : new ObscuredStringReactiveCollection(v)), mark.Saving,
            !mark.KeptOnRestore, mark.Watch);
    }

    private static SavedValue MapRow<TValue>(SavedRecord record, FieldInfo field, PropertyInfo member, SavedAttribute mark)
    {
        var assign = Setter<Dictionary<string, TValue>>(field, member);
        return new SavedMap<TValue>(mark.Key, record, Getter<Dictionary<string, TValue>>(field, member), (m, v) => assign(m.live, v ?? []));
    }

    private static SavedValue ListRow<T>(SavedRecord record, FieldInfo field, PropertyInfo member, SavedAttribute mark)
    {
        var assign = Setter<List<T>>(field, member);
        return new SavedList<T>(mark.Key, record, Getter<List<T>>(field, member), null, (m, v) => assign(m.live, v ?? []), mark.Saving,
            !mark.KeptOnRestore, mark.Watch);
    }

    // Compiled once per row: the per-frame checks and watches read through these without reflection.
    private static Func<PlayerData, TMember> Getter<TMember>(FieldInfo field, PropertyInfo member)
    {
        var data = Expression.Parameter(typeof(PlayerData), "data");
        var read = Expression.Property(Expression.Field(data, field), member);
        return Expression.Lambda<Func<PlayerData, TMember>>(Expression.Convert(read, typeof(TMember)), data).Compile();
    }

    private static Action<PlayerData, TMember> Setter<TMember>(FieldInfo field, PropertyInfo member)
    {
        var data = Expression.Parameter(typeof(PlayerData), "data");
        var value = Expression.Parameter(typeof(TMember), "value");
        var write = Expression.Assign(Expression.Property(Expression.Field(data, field), member), value);
        return Expression.Lambda<Action<PlayerData, TMember>>(write, data, value).Compile();
    }

    private static Func<PlayerDataManager, T> DefaultOf<T>(SavedAttribute mark)
    {
        Func<PlayerDataManager, object?> made = mark.Made switch
        {
            MadeDefault.InitialCoin => m => m.gameConfigGetter.GameConfig_Misc_GetInitialCoin(),
            MadeDefault.LifeMaximum => m => m.gameConfigGetter.GameConfig_Misc_GetLifeMaximum(),
            MadeDefault.UnixNow => m => DateTimeUtility.GetUnixTimestampNow(m.clock),
            // Stamped in UTC and the invariant text form, as the record and the lives system stamp it.
            MadeDefault.UtcNowText => m => DateTimeUtility.ToDateTimeText(m.clock.GetUtcNow().UtcDateTime),
            MadeDefault.UpdateTime => m => PlayerSaveMetaData.FormatUpdateTime(m.clock),
            MadeDefault.AppVersion => m => m.application.AppVersion,
            _ => null!,
        };
        if (made is not null) return m => (T)made(m)!;
        if (mark.Default is { } fixedValue)
        {
            var value = (T)Convert.ChangeType(fixedValue, typeof(T), CultureInfo.InvariantCulture);
            return _ => value;
        }
        if (typeof(T) == typeof(string)) return static _ => (T)(object)"";
        return static _ => default!;
    }

    private static SavedValue[] BuildLoadOrder()
    {
        var order = new List<SavedValue>(CloudOrder);
        // The state's loadout-ad time and lose streak come last among its values.
        Move(order, ByKey[PLAYER_LAST_LOADOUT_ADS], after: ByKey[PLAYER_GOWN_WIN_LEVEL_LAST_CLEARED_EVENT_ID]);
        Move(order, ByKey[PLAYER_LOSE_STREAK_COUNT], after: ByKey[PLAYER_LAST_LOADOUT_ADS]);

        // Boosters: the six shovel amounts, the six unlock flags, then the six booster amounts.
        var boosters = new List<SavedValue>(18);
        foreach (var kind in (ReadOnlySpan<BoosterType>)[BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA]) AddAmounts(kind);
        foreach (var kind in (ReadOnlySpan<BoosterType>)[BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING, BoosterType.SHOVEL,
                     BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA])
        {
            ObtainKeyAndUnlockKey(kind, PlayerBoosterSource.PLAYER, out _, out var unlockKey);
            boosters.Add(ByKey[unlockKey]);
        }
        foreach (var kind in (ReadOnlySpan<BoosterType>)[BoosterType.STRIPE_AREA, BoosterType.RAINBOW, BoosterType.DOUBLE_FLYING]) AddAmounts(kind);
        Replace(order, SavedRecord.Booster, boosters);

        // Purchases: the bought counts, the claimed rewards and the schedule's levels and end dates first.
        var purchases = new List<SavedValue>(12);
        foreach (var key in (ReadOnlySpan<string>)[PLAYER_IAP_BUY_COUNT_KEY, PLAYER_IAP_CLAIM_REWARD, PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY,
                     PLAYER_IAP_SCHEDULE_DATE_ENCOUNTER_KEY]) purchases.Add(ByKey[key]);
        purchases.AddRange(order.Where(v => v.Record == SavedRecord.Purchase && !purchases.Contains(v)));
        Replace(order, SavedRecord.Purchase, purchases);
        return [.. order];

        void AddAmounts(BoosterType kind)
        {
            foreach (var source in (ReadOnlySpan<PlayerBoosterSource>)[PlayerBoosterSource.PLAYER, PlayerBoosterSource.SYSTEM])
            {
                ObtainKeyAndUnlockKey(kind, source, out var key, out _);
                boosters.Add(ByKey[key]);
            }
        }
    }

    // Puts a record's rows in the given order, where the record's rows stand.
    private static void Replace(List<SavedValue> order, SavedRecord record, List<SavedValue> rows)
    {
        var first = order.FindIndex(v => v.Record == record);
        order.RemoveAll(v => v.Record == record);
        order.InsertRange(first, rows);
    }

    private static SavedValue[] BuildStreamOrder()
    {
        var order = new List<SavedValue>(table);
        Move(order, ByKey[PLAYER_ADS_WATCH_TRY_COUNT], after: ByKey[PLAYER_LOSE_STREAK_COUNT]);
        Move(order, ByKey[PLAYER_ADS_WATCH_LAST_CHANGED], after: ByKey[PLAYER_ADS_WATCH_TRY_COUNT]);
        foreach (var kind in (ReadOnlySpan<BoosterType>)[BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA])
        {
            ObtainKeyAndUnlockKey(kind, PlayerBoosterSource.PLAYER, out var amountKey, out var unlockKey);
            order.Remove(ByKey[unlockKey]);
            order.Insert(order.IndexOf(ByKey[amountKey]), ByKey[unlockKey]);
        }
        return [.. order];
    }

    private static void Move(List<SavedValue> order, SavedValue value, SavedValue after)
    {
        order.Remove(value);
        order.Insert(order.IndexOf(after) + 1, value);
    }

    private static SavedValue[][] BuildRecordSaves()
    {
        var records = Enum.GetValues<SavedRecord>();
        var saves = new SavedValue[records.Length][];
        foreach (var record in records)
            saves[(int)record] = table.Where(v => v.Record == record && v.Saving == SaveRule.WithRecord).ToArray();

        // Boosters: every kind's amount with its unlock flag, the player's amounts first, then the system's.
        var boosters = new List<SavedValue>(24);
        foreach (var source in (ReadOnlySpan<PlayerBoosterSource>)[PlayerBoosterSource.PLAYER, PlayerBoosterSource.SYSTEM])
        {
            foreach (var kind in (ReadOnlySpan<BoosterType>)[BoosterType.SHOVEL, BoosterType.SHOVEL_STRIPE, BoosterType.SHOVEL_AREA,
                         BoosterType.DOUBLE_FLYING, BoosterType.RAINBOW, BoosterType.STRIPE_AREA])
            {
                ObtainKeyAndUnlockKey(kind, source, out var amountKey, out var unlockKey);
                boosters.Add(ByKey[amountKey]);
                boosters.Add(ByKey[unlockKey]);
            }
        }
        saves[(int)SavedRecord.Booster] = [.. boosters];

        // Purchases: the schedule's end dates are saved before its levels, unlike the load.
        var purchases = saves[(int)SavedRecord.Purchase];
        var levels = Array.IndexOf(purchases, ByKey[PLAYER_IAP_SCHEDULE_LEVEL_ENCOUNTER_KEY]);
        (purchases[levels], purchases[levels + 1]) = (purchases[levels + 1], purchases[levels]);
        return saves;
    }

    private static SavedValue[][] BuildRestoreSaves()
    {
        var saves = new SavedValue[RecordSaves.Length][];
        for (var record = 0; record < saves.Length; record++)
            saves[record] = [.. RecordSaves[record], .. table.Where(v => (int)v.Record == record && v.Saving == SaveRule.OnRestore)];
        return saves;
    }
}
