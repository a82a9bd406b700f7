using System.Reflection;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Data;

// The whole player data as one document (the cloud copy of the save) and the restore from such a copy.
public sealed partial class PlayerDataManager
{
    private const string CloudDocumentName = "CloudSave";

    private JsonSerializerSettings? jsonSerializerSetting;

    /// <summary>
    /// The settings of the cloud-save document: the shared ones (no type names written or honoured) with the
    /// plain-value converter of the reactive values, and the records' saved members as the document's members.
    /// </summary>
    public JsonSerializerSettings JsonSerializerSetting => jsonSerializerSetting ??= PlayerDataJson.CreateSettings();

    /// <summary>An aggregate holding the live records themselves (later changes show in it); nothing is copied or saved.</summary>
    public PlayerData LoadLocalPlayerDataObject() => live.WithSameRecords();

    /// <summary>The document of the live records as they are now.</summary>
    public string LoadLocalPlayerDataJSON() => Json.Serialize(LoadLocalPlayerDataObject(), JsonSerializerSetting);

    /// <summary>
    /// A new aggregate read from a document; members the document lacks keep their initial values. The live
    /// records are not touched. A document that cannot be read is a <see cref="JsonDocumentException"/>.
    /// </summary>
    public PlayerData LoadPlayerDataFromJSON(string jsonContent)
    {
        var data = Json.Parse<PlayerData>(jsonContent, CloudDocumentName, JsonSerializerSetting)
                   ?? throw new JsonDocumentException(CloudDocumentName, 0, 0, null, new JsonSerializationException("The document is empty."));
        data.MissingRecords = FindRecordsNotInDocument(jsonContent);
        return data;
    }

    /// <summary>
    /// Replaces the player data by <paramref name="playerData"/>: every value is queued for the store (unforced,
    /// so nothing is written before the player data has loaded properly), then copied into the live records.
    /// An aggregate that lacks any of the ten records, or holds an empty member, is refused before anything is
    /// written, with an <see cref="InvalidPlayerDataException"/>: restoring part of it would mix two saves.
    /// </summary>
    public void SavePlayerDataFromObject(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        var missing = FindMissingMembers(playerData);
        if (missing.Count > 0)
        {
            var refusal = new InvalidPlayerDataException(missing);
            log.Error(LogPrefix.Zor(nameof(PlayerDataManager)) + refusal.Message);
            throw refusal;
        }
        try
        {
            foreach (var record in Records) StoreRecord(record, playerData);
        }
        catch (Exception e)
        {
            log.Exception(e, LogPrefix.Zor(nameof(PlayerDataManager)) + "Restore of the player data");
        }
        LoadLocalPlayerDataFromObject(playerData);
        // What was stored is what the change checks compare with; values a restore keeps are saved again only when they change.
        foreach (var value in table) value.Remember(this);
    }

    /// <summary>The state values except the two unlimited-lives ones.</summary>
    public void SavePlayerStateDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.State, playerData);

    public void SavePlayerBoosterDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.Booster, playerData);

    public void SavePlayerQuestDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.Quest, playerData);

    public void SavePlayerDecorationDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.Decoration, playerData);

    public void SavePlayerTutorialDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.Tutorial, playerData);

    public void SavePlayerAudioDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.Audio, playerData);

    public void SavePlayerAnalyticsDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.Analytics, playerData);

    public void SavePlayerIAPDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.Purchase, playerData);

    /// <summary>The application version and the rate-us flag; the last update time is not written.</summary>
    public void SavePlayerSaveMetaDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.SaveMeta, playerData);

    public void SavePlayerPeriodicChallengeDataFromObject(PlayerData playerData) => StoreRecord(SavedRecord.PeriodicChallenge, playerData);

    /// <summary>
    /// Copies the aggregate's values into the live records through their mutators, in the order of the start-up
    /// load; subscribers see ordinary changes. False when a step failed (the values copied before it stay).
    /// </summary>
    public bool LoadLocalPlayerDataFromObject(PlayerData playerData)
    {
        try
        {
            foreach (var value in CopiedOnRestore) value.Copy(this, playerData);
            log.Info("<color=orange>LOADING LOCAL PLAYER DATA FROM OBJECT INIT SUCCESS</color>");
            return true;
        }
        catch (Exception e)
        {
            log.Error("LOADING LOCAL PLAYER DATA FROM OBJECT INIT FAILED\n" + e.StackTrace);
            return false;
        }
    }

    private void StoreRecord(SavedRecord record, PlayerData data)
    {
        foreach (var value in RestoreSaves[(int)record]) value.Save(this, data);
    }

    // The top-level members of a document that are not an object (absent, null or another value).
    private static List<string> FindRecordsNotInDocument(string json)
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        if (reader.Read() && reader.TokenType == JsonToken.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                var name = (string)reader.Value!;
                reader.Read();
                if (reader.TokenType == JsonToken.StartObject) present.Add(name);
                reader.Skip();
            }
        }
        return RecordNames.Where(n => !present.Contains(n)).ToList();
    }

    // Records the aggregate lacks, and members that are empty although the records always hold them.
    private static List<string> FindMissingMembers(PlayerData data)
    {
        var missing = new List<string>(data.MissingRecords);
        for (var i = 0; i < RecordFields.Length; i++)
        {
            if (RecordFields[i].GetValue(data) is { } record) FindEmptyMembers(RecordNames[i], record, missing);
            else if (!missing.Contains(RecordNames[i])) missing.Add(RecordNames[i]);
        }
        return missing;
    }

    private static void FindEmptyMembers(string path, object record, List<string> missing)
    {
        const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        foreach (var member in record.GetType().GetMembers(Members))
        {
            if (member.GetCustomAttribute<JsonPropertyAttribute>() is null && member.GetCustomAttribute<SavedAttribute>() is null) continue;
            var (type, value) = member switch
            {
                PropertyInfo p => (p.PropertyType, p.GetValue(record)),
                FieldInfo f => (f.FieldType, f.GetValue(record)),
                _ => (typeof(void), null),
            };
            // Texts may be null (the document says so); every other member is an object the records always hold.
            if (type == typeof(void) || type.IsValueType || type == typeof(string)) continue;
            var memberPath = path + "." + member.Name;
            if (value is null)
            {
                missing.Add(memberPath);
                continue;
            }
            if (value is not List<PlayerPeriodicChallengeData> challenges) continue;
            for (var i = 0; i < challenges.Count; i++)
            {
                var itemPath = memberPath + "[" + i + "]";
                if (challenges[i] is { } item) FindEmptyMembers(itemPath, item, missing);
                else missing.Add(itemPath);
            }
        }
    }
}

/// <summary>A player-data aggregate that lacks records or members, so it cannot replace the player data.</summary>
public sealed class InvalidPlayerDataException(IReadOnlyList<string> missing)
    : Exception("The player data lacks " + string.Join(", ", missing) + "; nothing was restored.")
{
    public IReadOnlyList<string> Missing { get; } = missing;
}
