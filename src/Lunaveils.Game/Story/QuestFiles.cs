/*
 * Turns the text of the quest file and of the quest text table into typed values, refusing the
 * whole text with a StoryDataException at the first fault met. Both readers in QuestFiles take
 * their rows from StoryJson.Records and then read key by key through StoryJson's typed methods,
 * passing along a "where" text that names the file and record in messages. A key that is absent or
 * null gives an empty, zero, false or null result unless the caller marks it required, while a
 * value of the wrong type is refused. Nothing is kept between calls.
 */
using Lunaveils.Engine.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Story;

/// <summary>A quest or dialogue file that cannot be used; the message names the file and the record.</summary>
public sealed class StoryDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads the story's JSON files: arrays of records, each checked key by key.</summary>
internal static class StoryJson
{
    /// <summary>The file's records; anything but an array of objects is refused.</summary>
    public static List<JObject> Records(string text, string file)
    {
        JToken? document;
        try
        {
            document = Json.Parse<JToken>(text, file);
        }
        catch (JsonDocumentException e)
        {
            // The parser's exception is rewrapped so that callers meet one exception type for bad
            // story data; its message passes on unchanged and it stays reachable as the inner
            // exception.
            throw new StoryDataException(e.Message, e);
        }
        // A null document fails this pattern too, so it is refused here and not dereferenced
        // below.
        if (document is not JArray array) throw new StoryDataException($"'{file}' is not a JSON array.");
        var records = new List<JObject>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            // Messages count records from 1, so index 0 is reported as record 1; Where counts the
            // same way.
            if (array[i] is not JObject record) throw new StoryDataException($"'{file}', record {i + 1}: not a JSON object.");
            records.Add(record);
        }
        return records;
    }

    /// <summary>
    /// With index 2 and the id "A01-D02-03" the result ends in "record 3 (A01-D02-03)"; a null or
    /// empty id leaves the brackets off.
    /// </summary>
    public static string Where(string file, int index, string? id) => id is { Length: > 0 } ? $"'{file}', record {index + 1} ({id})" : $"'{file}', record {index + 1}";

    /// <summary>
    /// Absent and null are treated alike. "required" refuses just those two cases: a key present
    /// with an empty text passes.
    /// </summary>
    public static string Text(JObject record, string key, string where, bool required = false)
    {
        var token = record[key];
        if (token is null || token.Type == JTokenType.Null)
        {
            if (required) throw new StoryDataException($"{where}: \"{key}\" is missing.");
            return "";
        }
        if (token.Type != JTokenType.String) throw new StoryDataException($"{where}: \"{key}\" is not a text.");
        return (string)token!;
    }

    /// <summary>
    /// Checks the token's type before converting, because the cast alone would also accept
    /// convertible texts and fractions. A Float token is refused even when its value is whole.
    /// </summary>
    public static int Int(JObject record, string key, string where)
    {
        var token = record[key];
        if (token is null || token.Type == JTokenType.Null) return 0;
        if (token.Type != JTokenType.Integer) throw new StoryDataException($"{where}: \"{key}\" is not a whole number.");
        try
        {
            return (int)token;
        }
        catch (OverflowException e)
        {
            // The cast to int overflows for a whole number such as 3000000000, which is then
            // reported with its record and key.
            throw new StoryDataException($"{where}: \"{key}\" is out of range.", e);
        }
    }

    public static float Float(JObject record, string key, string where)
    {
        var token = record[key];
        if (token is null || token.Type == JTokenType.Null) return 0f;
        if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw new StoryDataException($"{where}: \"{key}\" is not a number.");
        var value = (float)token;
        // A number too large for a float, such as 1e39, becomes infinity in the cast without
        // throwing, so the range is tested afterwards.
        if (!float.IsFinite(value)) throw new StoryDataException($"{where}: \"{key}\" is out of range.");
        return value;
    }

    /// <summary>
    /// Takes JSON true and false alone: the text "true" or the number 1 is refused, not converted.
    /// </summary>
    public static bool Bool(JObject record, string key, string where)
    {
        var token = record[key];
        if (token is null || token.Type == JTokenType.Null) return false;
        if (token.Type != JTokenType.Boolean) throw new StoryDataException($"{where}: \"{key}\" is not true or false.");
        return (bool)token;
    }

    /// <summary>
    /// Returns null for an absent list and an empty list for a present one without items, so the
    /// caller picks its own fallback. An empty list satisfies "required".
    /// </summary>
    public static List<string>? Texts(JObject record, string key, string where, bool required = false)
    {
        var token = record[key];
        if (token is null || token.Type == JTokenType.Null)
        {
            if (required) throw new StoryDataException($"{where}: \"{key}\" is missing.");
            return null;
        }
        if (token is not JArray array) throw new StoryDataException($"{where}: \"{key}\" is not a list.");
        var texts = new List<string>(array.Count);
        foreach (var item in array)
        {
            if (item.Type != JTokenType.String) throw new StoryDataException($"{where}: \"{key}\" holds something that is not a text.");
            texts.Add((string)item!);
        }
        return texts;
    }
}

/// <summary>The quest file and the quest text table.</summary>
internal static class QuestFiles
{
    /// <summary>
    /// The quest records in file order (records with an empty id left out). A record without "require", with a goal
    /// that is no goal's text, with an id met before, or requiring a quest the file does not hold is refused.
    /// </summary>
    public static List<Quest> ReadQuests(string text, string file)
    {
        var records = StoryJson.Records(text, file);
        var quests = new List<Quest>(records.Count);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            // The id is not known yet, so a fault in it is reported by record number alone;
            // "where" is rebuilt with the id below.
            var id = StoryJson.Text(record, "questID", StoryJson.Where(file, i, null));
            // Skipped before any other key is read, so the rest of a record without an id is not
            // checked.
            if (id.Length == 0) continue;
            var where = StoryJson.Where(file, i, id);
            // Add returns false for an id already in the set. The comparison is ordinal, so ids
            // differing in case count as different; the same set later answers the prerequisite
            // check.
            if (!ids.Add(id)) throw new StoryDataException($"{where}: the quest id is used twice.");
            var goalText = StoryJson.Text(record, "goal", where);
            if (StringEnum.Parse(typeof(Quest.GoalType), goalText) is not Quest.GoalType goal)
                throw new StoryDataException($"{where}: \"{goalText}\" is not a goal.");
            // Only "require" must be present, and it may be empty. The two optional lists fall
            // back to empty ones, so code walking a quest's lists needs no null test. Area and Day
            // come from their own keys, whereas FinishedQuest takes them from the id.
            quests.Add(new Quest
            {
                questId = id,
                groupId = StoryJson.Text(record, "groupID", where),
                Prerequisite = StoryJson.Texts(record, "require", where, required: true)!,
                Area = StoryJson.Int(record, "area", where),
                Day = StoryJson.Int(record, "day", where),
                Cost = StoryJson.Int(record, "cost", where),
                WaitingTime = StoryJson.Int(record, "minutes", where),
                goal = goal,
                IsAreaRestored = StoryJson.Bool(record, "isAreaRestored", where),
                DecorateEditIcon = StoryJson.Text(record, "decorateEditIcon", where),
                QuestIcon = StoryJson.Text(record, "questIcon", where),
                EnvironmentId = StoryJson.Text(record, "environmentID", where),
                LandmarkId = StoryJson.Text(record, "landmarkID", where),
                EnvironmentValues = StoryJson.Texts(record, "environmentValues", where) ?? [],
                Details = StoryJson.Text(record, "details", where),
                ActiveNpcs = StoryJson.Texts(record, "activeNPC", where) ?? [],
                Weight = StoryJson.Float(record, "weight", where),
            });
        }
        // A quest that requires one the file lacks could never become active: the story would stop there.
        for (var i = 0; i < quests.Count; i++)
            foreach (var required in quests[i].Prerequisite)
                if (!ids.Contains(required))
                    throw new StoryDataException($"'{file}' ({quests[i].questId}): it requires \"{required}\", which is no quest of the file.");
        return quests;
    }

    /// <summary>Key, then language, then text; every record carries every listed language.</summary>
    public static Dictionary<string, Dictionary<string, string>> ReadTextTable(string text, string file, IReadOnlyList<string> languages)
    {
        var records = StoryJson.Records(text, file);
        var table = new Dictionary<string, Dictionary<string, string>>(records.Count, StringComparer.Ordinal);
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var key = StoryJson.Text(record, "Keys", StoryJson.Where(file, i, null), required: true);
            var where = StoryJson.Where(file, i, key);
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            // Each listed language must be present as a text, though the text may be empty; a
            // language not listed is ignored.
            foreach (var language in languages) row[language] = StoryJson.Text(record, language, where, required: true);
            // The debug text is optional: when it is absent or not a text, the row simply has no
            // such column.
            if (record["Debug"] is { Type: JTokenType.String } debug) row[Localisation.QuestLocalization.DebugColumn] = (string)debug!;
            // The indexer replaces, so of two records with the same key the later one's row
            // stands.
            table[key] = row;
        }
        return table;
    }
}
