using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;

namespace Orvani.Lunaveils.Config;

/// <summary>The level store: downloaded level files, one text value per level id, written at once.</summary>
public sealed class LevelConfigManager(ISaveStore store, ILogger log)
{
    public const string PREFIX_LEVEL_KEY = "configJson/level-data-";

    /// <exception cref="ArgumentException">Not a valid level id.</exception>
    public void SaveLevelData(string levelId, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        store.Save(Key(levelId), json);
    }

    public void RemoveLevelData(string levelId)
    {
        var key = Key(levelId);
        if (store.Exists(key)) store.Delete(key);
    }

    public bool LevelDataExists(string levelId) => store.Exists(Key(levelId));

    /// <summary>The stored text, or an empty text when the level is not stored.</summary>
    public string LoadLevelContent(string levelId)
    {
        var key = Key(levelId);
        try
        {
            return store.TryLoad<string>(key, out var json) ? json : "";
        }
        catch (Exception error) when (error is CorruptValueException or ValueKindMismatchException)
        {
            // Gone is better than unreadable: the level patch fetches a missing file again.
            log.Exception(error, "[ZOR:Level] Stored level " + levelId + " unreadable, removed");
            store.Delete(key);
            return "";
        }
    }

    private static string Key(string levelId) => PREFIX_LEVEL_KEY + ContentIds.Require(levelId, "level");
}
