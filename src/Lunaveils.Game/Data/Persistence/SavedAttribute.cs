using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Marks a member of a player record as one saved value: its store key, its place among the record's members in
/// the cloud document (where it keeps its member name) and the rules of its load, saves, restore and watches.
/// The save table, the cloud document and the save triggers are all built from these marks, so a member added
/// with one is loaded, saved, uploaded and restored with nothing else to write.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
internal class SavedAttribute(int order, string key) : Attribute
{
    /// <summary>The member's place in the record's part of the cloud document, from 1.</summary>
    public int Order { get; } = order;

    public string Key { get; } = key;

    /// <summary>What a change the record announces saves, besides the once-per-frame check every value has.</summary>
    public WatchRule Watch { get; set; }

    public SaveRule Saving { get; set; }

    /// <summary>A restore stores the cloud copy's value but leaves the live one.</summary>
    public bool KeptOnRestore { get; set; }

    /// <summary>A change seen once per frame uploads the whole player data.</summary>
    public bool UploadsOnChange { get; set; }

    /// <summary>A text collection stored as a set (duplicates collapse).</summary>
    public bool AsSet { get; set; }

    /// <summary>The value of a key without a stored one, when it is not the kind's zero (texts: empty, collections: empty).</summary>
    public object? Default { get; set; }

    /// <summary>A default made when the load runs, instead of <see cref="Default"/>.</summary>
    public MadeDefault Made { get; set; }

    /// <summary>Loads and restores go through the lives rule (between 0 and the configured maximum).</summary>
    public bool WithinLifeMaximum { get; set; }
}

/// <summary>One source's amount of a booster kind, or (without a source) the kind's unlock flag; the key follows from the kind.</summary>
internal sealed class SavedBoosterAttribute : SavedAttribute
{
    public SavedBoosterAttribute(int order, BoosterType kind, PlayerBoosterSource source)
        : base(order, Keys(kind, source).Amount)
    {
        Kind = kind;
        Source = source;
    }

    public SavedBoosterAttribute(int order, BoosterType kind)
        : base(order, Keys(kind, PlayerBoosterSource.PLAYER).Unlock)
    {
        Kind = kind;
    }

    public BoosterType Kind { get; }

    /// <summary>None for the unlock flag.</summary>
    public PlayerBoosterSource? Source { get; }

    private static (string Amount, string Unlock) Keys(BoosterType kind, PlayerBoosterSource source)
    {
        PlayerDataManager.ObtainKeyAndUnlockKey(kind, source, out var amount, out var unlock);
        return (amount, unlock);
    }
}

/// <summary>Defaults that depend on the configuration, the clock or the build, made when the load runs.</summary>
internal enum MadeDefault
{
    None,
    InitialCoin,
    LifeMaximum,

    /// <summary>Unix seconds now.</summary>
    UnixNow,

    /// <summary>Now, in UTC and the invariant date-time text form.</summary>
    UtcNowText,

    /// <summary>Now, in the save metadata's update-time form.</summary>
    UpdateTime,

    AppVersion,
}

/// <summary>The ten records, in the order of the cloud document and of the whole save.</summary>
internal enum SavedRecord
{
    State,
    Booster,
    Quest,
    Decoration,
    Tutorial,
    Audio,
    Analytics,
    Purchase,
    SaveMeta,
    PeriodicChallenge,
}

/// <summary>Which saves write a value besides its own per-value save.</summary>
internal enum SaveRule
{
    /// <summary>Its record's save, the whole save and the restore of a cloud copy.</summary>
    WithRecord,

    /// <summary>Only the restore of a cloud copy.</summary>
    OnRestore,

    /// <summary>None: only its own save writes it.</summary>
    Alone,

    /// <summary>None at all: the value is only loaded, and stamped while the game runs.</summary>
    Never,
}

/// <summary>What a change of a value saves, once the save triggers have started.</summary>
internal enum WatchRule
{
    None,

    /// <summary>The value.</summary>
    Value,

    /// <summary>The value, whenever it is true, also when the triggers start.</summary>
    ValueWhenTrue,

    /// <summary>The whole record, then the value.</summary>
    RecordThenValue,

    /// <summary>A change of the collection's count (the count at the start too): the whole record, then the value.</summary>
    CountRecordThenValue,

    /// <summary>A change of the collection's count (not the count at the start): the whole record.</summary>
    CountRecord,

    /// <summary>Both amounts of the booster kind, each with the kind's unlock flag.</summary>
    BoosterKind,
}
