using System.Text;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.CinematicTool;

/// <summary>The authoring record of one quest's decoration cinematic: how each of its groups plays.</summary>
public sealed class EditorCinematicData
{
    public string id = "";
    public CinematicQuestData data = new();

    public void SetData(string newId, CinematicQuestData newData)
    {
        id = newId;
        data = newData;
    }
}

/// <summary>
/// The authoring records of the decoration cinematics, one "{quest id}.json" each in a folder; a quest whose record is
/// here is generated from it rather than from the tool's own recipe.
/// </summary>
public sealed class EditorCinematicDatabase : AssetDbDatabase<EditorCinematicData, CinematicQuestData>
{
    private readonly string _folder;

    public EditorCinematicDatabase(string folder)
    {
        _folder = folder;
        ResourceFolder = new AssetPathHolder { AssetPath = folder.Replace('\\', '/') };
    }

    private string? Path(string id) => AssetNames.IsValid(id) ? System.IO.Path.Combine(_folder, id + ".json") : null;

    /// <exception cref="JsonDocumentException">The record exists but cannot be read.</exception>
    public override EditorCinematicData? GetItemById(string id)
    {
        if (Path(id) is not { } path || !File.Exists(path)) return null;
        var data = Json.Parse<CinematicQuestData>(File.ReadAllText(path), path, StoredCinematicJson.Settings) ?? new CinematicQuestData();
        var item = new EditorCinematicData();
        item.SetData(id, data);
        return item;
    }

    /// <summary>Writes the record of <paramref name="id"/> (replacing any earlier one) and gives it back.</summary>
    public override EditorCinematicData? AddData(string id, CinematicQuestData payload)
    {
        var path = Path(id) ?? throw new ArgumentException($"'{id}' is not a quest id.", nameof(id));
        Directory.CreateDirectory(_folder);
        payload.QuestId = id;
        File.WriteAllText(path, Json.Serialize(payload, StoredCinematicJson.Settings, Formatting.Indented) + "\n", new UTF8Encoding(false));
        var item = new EditorCinematicData();
        item.SetData(id, payload);
        return item;
    }

    public override void RemoveData(string id)
    {
        if (Path(id) is { } path && File.Exists(path)) File.Delete(path);
    }
}

/// <summary>Flattens an authored cutscene of sub-cutscenes into a quest's stored cinematic.</summary>
public static class ModifiedCutsceneReserialiser
{
    /// <summary>The game's cutscene kinds and the sub-cutscene clip that authored cinematics are made of.</summary>
    public static CutsceneKinds Kinds() => GameCutsceneKinds.Create(k =>
    {
        EstateCutsceneKinds.Add(k);
        k.AddClip<SubCutsceneClip>("SubCutsceneClip");
    });

    /// <param name="decorationObjectIds">The estate's decoration objects; other actors are left out.</param>
    /// <exception cref="CutsceneFormatException">The cutscene or one of its sub-cutscenes cannot be read.</exception>
    public static SerializedCinematicData Reserialise(string questId, string cutsceneText, string source, IReadOnlyCollection<string> decorationObjectIds, ILogger log)
    {
        using var world = new World(new WorldOptions { Logger = log });
        var asset = CutsceneAsset.Parse(cutsceneText, source, Kinds(), log);
        var director = asset.AddDirector(world.CreateObject(asset.Name));
        var stored = new SerializedCinematicData();
        stored.SetData(questId, new CinematicSerializer(log).SerializedModifiedCutscene(director, decorationObjectIds));
        StoredCinematicJson.Validate(stored, source);
        return stored;
    }
}
