using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Cutscenes;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Builds every estate area from its stored map when the estate starts, unlocks the areas up to the player's progress,
/// and puts the player and the camera in the area unlocked last.
/// </summary>
public sealed class AreasManager(AreasManager.DataSettings dataSettings, AreasManager.SceneSettings sceneSettings, AreaLockController areaLockController,
    PlayerMovementController playerMovementController, NewCinematicsController cinematicsController, AreaDeserializer areaDeserializer, Scene scene)
{
    private readonly List<Area> areas = new();

    /// <summary>The authored list of areas.</summary>
    public sealed class DataSettings(AreaModel areaModel)
    {
        public AreaModel AreaModel { get; } = areaModel;
    }

    /// <summary>The scene's containers: the areas' parent (unused) and the walkable nodes the path scanner reads.</summary>
    public sealed class SceneSettings(Transform? areasContainer, Transform nodesContainer)
    {
        public Transform? AreasContainer { get; } = areasContainer;
        public Transform NodesContainer { get; } = nodesContainer;
    }

    public IReadOnlyList<Area> Areas => areas;
    public SceneSettings Scene => sceneSettings;
    public AreaLockController AreaLockController => areaLockController;

    public void Initialize()
    {
        areas.Clear();
        SetupHierarchy();
        SetupAreaLock();
        MovePlayerToSpawnPoint();
        MoveCameraToFocusPoint();
    }

    /// <summary>Builds all areas in one pass, in the order of the area list.</summary>
    public void SetupHierarchy()
    {
        var datas = dataSettings.AreaModel.AreaDatas;
        for (var i = 0; i < datas.Count; i++)
        {
            var data = datas[i];
            var root = areaDeserializer.MakeArea(data.AreaScriptable.map);
            root.Name = "Area " + (i + 1);
            var area = root.GetComponent<Area>()!;
            area.nodesContainer = InstantiateNodes(data.PathfindingNode, i).Transform;
            InstantiateParticles(data.ParticleSystemContainer, i);
            EstateGround.MakeTappable(area);
            areas.Add(area);
            foreach (var addon in data.Addons) scene.World.Templates.Instantiate(addon, area.AddonsContainer.GameObject);
        }
    }

    public void SetupAreaLock() => areaLockController.Initialize();

    public void MovePlayerToSpawnPoint()
    {
        if (GetLastUnlockedArea() is { } area) playerMovementController.TeleportTo(area.PlayerSpawnPoint);
    }

    public void MoveCameraToFocusPoint()
    {
        if (GetLastUnlockedArea() is { } area) cinematicsController.MoveCameraTo(area.CameraFocusPoint, 0f, null);
    }

    /// <summary>Every area's decoration objects, area by area.</summary>
    public List<IDecorationObject> GetDecorationObjects()
    {
        var total = 0;
        foreach (var area in areas) total += area.decorationObjectList.Count;
        var list = new List<IDecorationObject>(total);
        foreach (var area in areas) list.AddRange(area.decorationObjectList);
        return list;
    }

    /// <summary>The area unlocked last; none when there are no areas.</summary>
    public Area? GetLastUnlockedArea()
    {
        var index = areaLockController.LastUnlockedAreaIndex;
        return index >= 0 && index < areas.Count ? areas[index] : null;
    }

    /// <summary>The walk nodes as the template makes them: a root whose first child holds one iso object per tile.</summary>
    private GameObject InstantiateNodes(AreaWalkNodes nodes, int index)
    {
        var root = scene.CreateObject($"PathfindingNode {index + 1}");
        var container = root.CreateChild("NodesContainer");
        foreach (var block in nodes.Nodes)
        {
            var node = container.CreateChild("Node " + block.IsoPosition);
            var iso = node.AddComponent<IsoTransform>();
            iso.Size = block.IsoSize;
            iso.Position = block.IsoPosition;
        }
        return container;
    }

    private void InstantiateParticles(AreaParticles particles, int index)
    {
        var root = scene.CreateObject($"Particles {index + 1}");
        foreach (var (id, position) in particles.Emitters)
        {
            var effect = EstateParticles.InstantiateLooping(scene.World, id, root);
            if (effect is not null) effect.Transform.Position = position;
        }
    }
}
