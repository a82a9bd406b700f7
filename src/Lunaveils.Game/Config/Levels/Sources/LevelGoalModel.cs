using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Config;

/// <summary>The goals and the hard flag of a level, read cheaply, with the level's text for the later play.</summary>
public sealed class LevelGoalModel
{
    /// <summary>Goal asset name to count, in goal order; none when the file has no goals.</summary>
    public OrderedDictionary<string, int>? toMatchTileIds { get; set; }

    public bool isHardLevel { get; set; }

    public LevelContentData levelContentData { get; set; } = new();
}

public static class LevelGoalModelParser
{
    /// <summary>Only "ToMatchTileIds" and "IsHardLevel" are read; the board is never converted.</summary>
    /// <exception cref="LevelDataException">The text is not JSON, or one of the two members is of the wrong kind.</exception>
    public static LevelGoalModel ParseLevelGoalModel(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        JObject root;
        try
        {
            root = JObject.Parse(text);
        }
        catch (JsonReaderException error)
        {
            throw LevelDataException.FromJson(name, new JsonDocumentException(name, error.LineNumber, error.LinePosition, error.Path, error));
        }
        var model = new LevelGoalModel { levelContentData = new LevelContentData { levelName = name, levelContent = text } };
        model.toMatchTileIds = Read<OrderedDictionary<string, int>>(root, "ToMatchTileIds", name);
        model.isHardLevel = Read<bool?>(root, "IsHardLevel", name) ?? false;
        return model;
    }

    private static T? Read<T>(JObject root, string member, string name)
    {
        var token = root.SelectToken(member);
        if (token is null || token.Type == JTokenType.Null) return default;
        try
        {
            return token.ToObject<T>();
        }
        catch (Exception error) when (error is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw new LevelDataException(name, member, error.Message, error);
        }
    }
}

/// <summary>The goals-only view of a level by number or id, found as <see cref="LevelDataLoader"/> finds the level.</summary>
public sealed class LevelGoalModelLoader(ILevelManifestSource manifest, LevelConfigManager levelStore, LevelDataContainer container)
{
    public LevelGoalModel? GetLevelFromLevelNumber(int levelNumber)
    {
        var (name, text) = LevelDataLoader.FindContent(manifest, levelStore, container, levelNumber);
        return text.Length == 0 ? null : LevelGoalModelParser.ParseLevelGoalModel(name, text);
    }

    public LevelGoalModel? GetLevelFromLevelID(string levelId)
    {
        var text = levelStore.LoadLevelContent(levelId);
        return text.Length == 0 ? null : LevelGoalModelParser.ParseLevelGoalModel(levelId, text);
    }
}
