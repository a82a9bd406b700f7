using Lunaveils.Engine.Storage;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// How the save store keeps a <see cref="PlayerPeriodicChallengeData"/>: its five fields one after another,
/// in a fixed order that must never change (stored saves depend on it).
/// </summary>
public static class PlayerPeriodicChallengeDataStoreType
{
    /// <summary>The record's name in the store's kind column.</summary>
    public const string RecordName = "PlayerPeriodicChallengeData";

    public static void Register(RecordCodecs records) => records.Register<PlayerPeriodicChallengeData>(RecordName, Write, Read);

    public static void Write(RecordWriter writer, PlayerPeriodicChallengeData record)
    {
        writer.Write(record.challengeID.Value ?? "");
        writer.Write(record.level.Value);
        writer.Write(record.life.Value);
        writer.Write(record.lifeLastChanged.Value);
        writer.Write(record.claimRewardList.ToStringList());
    }

    /// <summary>A new record filled field by field; its claim collection is always a fresh one.</summary>
    public static PlayerPeriodicChallengeData Read(RecordReader reader)
    {
        var record = new PlayerPeriodicChallengeData();
        record.challengeID.Value = reader.Read<string>();
        record.level.Value = reader.Read<int>();
        record.life.Value = reader.Read<int>();
        record.lifeLastChanged.Value = reader.Read<double>();
        record.claimRewardList = new ObscuredStringReactiveCollection(reader.Read<List<string>>());
        return record;
    }
}
