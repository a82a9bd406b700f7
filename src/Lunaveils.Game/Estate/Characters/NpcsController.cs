using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// One set of the estate's story characters, each made from its template the first time it is asked for and kept for
/// the scene. The estate has two: the characters that walk the estate and those of cutscenes.
/// </summary>
public sealed class NpcsController(NpcsController.DataSettings dataSettings, World world, Scene scene) : INpcRoster
{
    /// <summary>The id the estate binds the walking characters' set under.</summary>
    public const string GameId = "Game";

    /// <summary>The id of the cutscene characters' set.</summary>
    public const string CinematicsId = "Cinematics";

    private readonly Dictionary<GameConstants.NpcId, Npc> npcInstancesDictionary = new();

    /// <summary>A character template: which character it is and the template it is built from.</summary>
    public sealed record NpcTemplate(GameConstants.NpcId Id, string TemplateId);

    public sealed class DataSettings(IReadOnlyList<NpcTemplate> npcs)
    {
        /// <summary>The character templates.</summary>
        public IReadOnlyList<NpcTemplate> npcs { get; } = npcs;

        public IReadOnlyList<NpcTemplate> Npcs => npcs;
    }

    /// <exception cref="KeyNotFoundException">No template has the id.</exception>
    public NpcTemplate GetNpcPrefab(GameConstants.NpcId id)
    {
        foreach (var template in dataSettings.Npcs)
            if (template.Id == id) return template;
        throw new KeyNotFoundException("No NPC found with id: " + id);
    }

    /// <summary>The character of the id, made from its template in the scene on first request.</summary>
    public Npc GetNpcInstance(GameConstants.NpcId id)
    {
        if (npcInstancesDictionary.TryGetValue(id, out var npc)) return npc;
        var template = GetNpcPrefab(id);
        var root = world.Templates.Instantiate(template.TemplateId, scene);
        root.Name = root.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        npc = root.GetComponent<Npc>() ?? throw new InvalidOperationException($"The template '{template.TemplateId}' makes no NPC.");
        npcInstancesDictionary[id] = npc;
        return npc;
    }

    public bool HasNpc(GameConstants.NpcId id) => npcInstancesDictionary.ContainsKey(id);

    /// <summary>Every character made so far, shown or hidden.</summary>
    public Npc[] GetActiveNpcs() => npcInstancesDictionary.Values.ToArray();

    public void SetupNpc(NpcsQuestManager.NpcData data, bool show) => SetupNpc(data.Id, data.InitPosition, data.Direction, show);

    /// <summary>Shows or hides the character, turns it and puts it at the iso point on the ground under a world position.</summary>
    public void SetupNpc(GameConstants.NpcId id, Vector3 worldPosition, Direction direction, bool show)
    {
        var npc = GetNpcInstance(id);
        npc.GameObject.SetActive(show);
        npc.SetDirection(direction);
        npc.SetIsoTransformPosition(npc.IsoTransform.ToIso(new Vector2(worldPosition.X, worldPosition.Y), 0f));
    }

    /// <summary>The iso position of the character, when it was made.</summary>
    public bool TryGetIsoPosition(GameConstants.NpcId id, out Vector3 isoPosition)
    {
        isoPosition = default;
        if (!npcInstancesDictionary.TryGetValue(id, out var npc)) return false;
        isoPosition = npc.IsoTransform.Position;
        return true;
    }

    /// <summary>Shows or hides every character made so far.</summary>
    public void ActivateNpcs(bool show)
    {
        foreach (var npc in npcInstancesDictionary.Values) npc.GameObject.SetActive(show);
    }
}
