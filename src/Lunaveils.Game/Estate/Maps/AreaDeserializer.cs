using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Builds estate areas from their stored maps: plain objects get their sprites at once, decoration objects get their
/// quest bindings now and their sprites when first seen, and the shown-variant rule sets every decoration's variant
/// from the finished quests and the player's saved choices.
/// </summary>
public sealed class AreaDeserializer(Scene scene, QuestSystem questSystem, IQuestDataProvider questDatabase, IDecorationGateway decorationGateway,
    PlayerDecorationDataMutator playerDecorationDataMutator, global::Lunaveils.Engine.Logging.ILogger log) : IDisposable
{
    private readonly List<DecorationCullingEventProcessor> cullingGroupList = new();

    /// <summary>One culling processor per built area, in build order.</summary>
    public IReadOnlyList<DecorationCullingEventProcessor> CullingGroups => cullingGroupList;

    /// <summary>Parses the JSON form of a stored map and builds it.</summary>
    /// <exception cref="AreaMapException">The text is not a valid stored map; nothing is built.</exception>
    public GameObject DeserializeArea(string text, string source = "area") => MakeArea(AreaMapReader.ParseMap(text, source));

    public GameObject MakeArea(MapContainer map)
    {
        var root = scene.CreateObject("Area");
        var area = root.AddComponent<Area>();
        area.PlayerSpawnPoint = map.IsoSpawnPoint.ToVector3();
        area.CameraFocusPoint = map.CameraFocusPoint.ToVector3();
        area.decorationObjectList.Capacity = map.goStructs.Count;
        if (map.npcData is { } npcs)
        {
            area.NpcDatas = new List<NpcsQuestManager.NpcData>(npcs.Count);
            foreach (var npc in npcs) area.NpcDatas.Add(npc.ToNpcData());
        }

        var transformProcessor = new TransformProcessor();
        var spriteProcessor = new SpriteSerializationProcessor(decorationGateway);
        var decorationProcessor = new DecorationObjectProcessor(questDatabase);
        var childTransforms = new List<TransformSurrogate>();
        var sprites = new List<SpriteRendererSurrogate>();

        foreach (var structure in map.goStructs)
        {
            var go = root.CreateChild(structure.Name);
            transformProcessor.ConvertFromSurrogateObject(structure.transform, go.Transform);
            if (structure.IsDecoration)
            {
                var decoration = new DecorationObjectRuntime(go, new List<QuestState>(), "");
                decorationProcessor.ConvertFromSurrogateObject(structure.decorationObject!, decoration);
                area.decorationObjectList.Add(decoration);
                childTransforms.Add(structure.childTransform);
                sprites.Add(structure.sprite);
                continue;
            }
            var child = go.CreateChild(DecorationObjectRuntime.SpriteContainerName);
            var holder = child.AddComponent<SpriteRenderer>();
            spriteProcessor.ConvertFromSurrogateObject(structure.sprite, holder);
            transformProcessor.ConvertFromSurrogateObject(structure.childTransform, child.Transform);
        }

        cullingGroupList.Add(new DecorationCullingEventProcessor(area, area.decorationObjectList, childTransforms, sprites, spriteProcessor));
        DecorationVariantRule.Apply(area.decorationObjectList, questSystem.GetFinishedQuestIds(), playerDecorationDataMutator.GetDecorationIndex, log);
        return root;
    }

    public void Dispose()
    {
        foreach (var processor in cullingGroupList) processor.Dispose();
        cullingGroupList.Clear();
    }
}
