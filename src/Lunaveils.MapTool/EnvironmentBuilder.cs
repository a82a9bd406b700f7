using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.MapTool;

/// <summary>A tile-map document or tileset that cannot be turned into an area: which file, where in it, and why.</summary>
public sealed class TileMapException(string file, string jsonPath, string reason, Exception? inner = null)
    : Exception($"Tile map '{file}' at {(jsonPath.Length == 0 ? "the top" : jsonPath)}: {reason}", inner)
{
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
}

/// <summary>What the tool writes for one area: its stored map, its walk tiles and its ambient effects.</summary>
public sealed record EstateAreaDocuments(string Id, AreaScriptable Area, List<IsoBlock> Nodes, List<(string ParticleId, Vector3 Position)> Particles);

/// <summary>
/// Turns a tile-map document of the estate into a stored area map. Tilesets and images are files under one content
/// root, which no path may leave; an image names the estate sprite of its file name. View layers become plain scene
/// objects, one per tile (invisible layers none; a layer marked "walkHeight" gives the area's walk tiles instead);
/// object layers give the decorations with their quests, the player's spawn, the camera's focus, the characters'
/// places and the ambient effects.
/// </summary>
public sealed class EnvironmentBuilder
{
    /// <summary>The flip bits a tile-map editor stores in the high bits of a global tile id.</summary>
    private const long GidMask = 0x0FFFFFFF;

    private static readonly IsoProjection Projection = IsoProjection.Default;

    private readonly string _rootFull;
    private readonly Dictionary<long, string> spriteDict = new();
    private string _mapPath = "";

    public EnvironmentBuilder(string contentRoot) => _rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));

    /// <summary>The last map read.</summary>
    public TilemapData? TilemapData { get; private set; }

    /// <summary>The sprite name of each global tile id of the last map read.</summary>
    public IReadOnlyDictionary<long, string> Sprites => spriteDict;

    /// <summary>Reads a map (a path relative to the content root) and its tilesets; fills <see cref="Sprites"/>.</summary>
    public TilemapData LoadMapData(string mapPath)
    {
        var mapFile = Inside(mapPath, mapPath, "");
        var map = Parse<TilemapData>(mapFile, mapPath);
        TilemapData = map;
        _mapPath = mapPath;
        spriteDict.Clear();
        for (var i = 0; i < map.TilesetsData.Count; i++)
        {
            var reference = map.TilesetsData[i];
            var at = $"tilesets[{i}].source";
            if (string.IsNullOrEmpty(reference.Source)) throw new TileMapException(mapPath, at, "missing");
            var tilesetFile = Inside(Path.Combine(Path.GetDirectoryName(mapFile)!, reference.Source), mapPath, at);
            var tileset = ReadTileset(tilesetFile);
            foreach (var (localId, tile) in tileset.TileImageDatas)
            {
                var imageAt = $"tiles.{localId}.image";
                var image = Inside(Path.Combine(Path.GetDirectoryName(tilesetFile)!, tile.ImagePath), Relative(tilesetFile), imageAt);
                var sprite = Path.GetFileNameWithoutExtension(image);
                // An image the estate does not draw is skipped; a tile that uses it is an error where it is used.
                if (!EstateSprites.TryGet(sprite, out _)) continue;
                spriteDict[localId + reference.FirstGid] = sprite;
            }
        }
        return map;
    }

    /// <summary>Reads the map and builds its area documents.</summary>
    public EstateAreaDocuments Build(string mapPath, string areaId)
    {
        var map = LoadMapData(mapPath);
        if (map.TileHeight <= 0) throw new TileMapException(mapPath, "tileheight", "must be positive");
        var container = new MapContainer();
        var nodes = new List<IsoBlock>();
        var particles = new List<(string, Vector3)>();
        bool spawn = false, focus = false;
        var groundLayers = 0;
        for (var k = 0; k < map.TilemapLayers.Count; k++)
        {
            var layer = map.TilemapLayers[k];
            var at = $"layers[{k}]";
            if (layer.LayerType == TilemapLayerType.Objects)
            {
                if (layer.Visible) BuildObjects(layer, at, mapPath, map.TileHeight, container, particles, ref spawn, ref focus);
                continue;
            }
            if (layer.Property("walkHeight") is { } walk)
            {
                BuildWalkTiles(layer, walk.Value<float>(), nodes, mapPath, at);
                continue;
            }
            if (!layer.Visible) continue;
            var standing = layer.Property("standing")?.Value<bool>() == true;
            BuildView(layer, at, mapPath, container, standing, standing ? 0 : groundLayers);
            if (!standing) groundLayers++;
        }
        if (!spawn) throw new TileMapException(mapPath, "layers", "no object of type Spawn");
        if (!focus) throw new TileMapException(mapPath, "layers", "no object of type CameraFocus");
        return new EstateAreaDocuments(areaId, new AreaScriptable { Id = areaId, map = container }, nodes, particles);
    }

    /// <summary>World units between neighbouring tiles of the authoring scene, per pixel of tile height.</summary>
    public const float SceneSpacingPerPixel = 0.015625f * 0.9f;

    /// <summary>
    /// Builds the authoring scene of the map read last: the view container's old children go, then every visible view
    /// layer becomes an object of tile objects (an iso object per tile, its sprite in a child at the layer's sorting
    /// order, spaced <see cref="SceneSpacingPerPixel"/> times the tile height apart; the tiles of the map's last layer
    /// can be tapped), and every object layer an empty object. The view layers' tiles join <paramref name="map"/> by cell.
    /// </summary>
    /// <exception cref="TileMapException">A tile has no sprite; the tiles built before it stay.</exception>
    public void BuildMap(Transform environmentViewContainer, Transform environmentObjectsContainer, EnvironmentMap? map = null)
    {
        var data = TilemapData ?? throw new InvalidOperationException("No map has been read.");
        var world = environmentViewContainer.GameObject.World;
        foreach (var child in environmentViewContainer.GameObject.Children.ToArray()) world.DestroyImmediate(child);
        for (var k = 0; k < data.TilemapLayers.Count; k++)
        {
            var layer = data.TilemapLayers[k];
            if (layer.LayerType == TilemapLayerType.View) BuildMapView(layer, k, environmentViewContainer, map);
            else if (layer.LayerType == TilemapLayerType.Objects) environmentObjectsContainer.GameObject.CreateChild(layer.Name);
        }
    }

    private void BuildMapView(TilemapLayer layer, int index, Transform viewContainer, EnvironmentMap? map)
    {
        if (!layer.Visible) return;
        var data = TilemapData!;
        var at = $"layers[{index}]";
        var root = viewContainer.GameObject.CreateChild(layer.Name);
        var mapLayer = new MapLayer { Container = root.Transform, LayerName = layer.Name };
        if (map is not null) map.MapLayersDictionary[layer.Name] = mapLayer;
        var h = data.TileHeight * SceneSpacingPerPixel;
        var last = index == data.TilemapLayers.Count - 1;
        var table = Table(layer, at, _mapPath);
        for (var r = 0; r < layer.Height; r++)
        {
            for (var c = 0; c < layer.Width; c++)
            {
                var gid = table[r, c] & GidMask;
                if (gid == 0) continue;
                if (!spriteDict.TryGetValue(gid, out var name) || !EstateSprites.TryGet(name, out var sprite))
                    throw new TileMapException(_mapPath, $"{at}.data[{r * layer.Width + c}]", $"tile {gid} of layer '{layer.Name}' at cell ({r}, {c}) has no sprite");
                var tile = root.CreateChild(name + "(" + r + "," + c + ")");
                var iso = tile.AddComponent<IsoTransform>();
                iso.Position = new Vector3(-h * (r + layer.X), 0, -h * (c + layer.Y));
                var holder = tile.CreateChild(AreaSerializationConfig.SPRITE_CONTAINER_STRING).AddComponent<SpriteRenderer>();
                holder.Sprite = sprite;
                holder.SortingOrder = index;
                if (last)
                {
                    tile.AddComponent<IsoCollider>();
                    tile.AddComponent<InteractablePicker>();
                }
                mapLayer.NewIsoTransforms[new MapCell(c, r)] = iso;
            }
        }
    }

    /// <summary>The iso point at the centre of a cell: rows run down-left, columns down-right, both offset by the layer's own.</summary>
    public static Vector3 CellToIso(float row, float column, int layerX, int layerY) => new(-(row + layerX), 0, -(column + layerY));

    private void BuildView(TilemapLayer layer, string at, string mapPath, MapContainer container, bool standing, int groundIndex)
    {
        var table = Table(layer, at, mapPath);
        for (var r = 0; r < layer.Height; r++)
        {
            for (var c = 0; c < layer.Width; c++)
            {
                var gid = table[r, c] & GidMask;
                if (gid == 0) continue;
                if (!spriteDict.TryGetValue(gid, out var sprite))
                    throw new TileMapException(mapPath, $"{at}.data[{r * layer.Width + c}]", $"tile {gid} of layer '{layer.Name}' at cell ({r}, {c}) has no sprite");
                var iso = CellToIso(r, c, layer.X, layer.Y);
                var order = standing ? IsoSorting.Standing(iso) : IsoSorting.Ground((int)iso.X, (int)iso.Z) + groundIndex;
                container.goStructs.Add(Plain(sprite + "(" + r + "," + c + ")", sprite, Projection.IsoToWorld(iso), order));
            }
        }
    }

    private static void BuildWalkTiles(TilemapLayer layer, float height, List<IsoBlock> nodes, string mapPath, string at)
    {
        var table = Table(layer, at, mapPath);
        for (var r = 0; r < layer.Height; r++)
            for (var c = 0; c < layer.Width; c++)
            {
                if ((table[r, c] & GidMask) == 0) continue;
                var iso = CellToIso(r, c, layer.X, layer.Y);
                nodes.Add(new IsoBlock(iso with { Y = height - 0.5f }, Vector3.One));
            }
    }

    private void BuildObjects(TilemapLayer layer, string at, string mapPath, int tileHeight, MapContainer container,
        List<(string, Vector3)> particles, ref bool spawn, ref bool focus)
    {
        var objects = layer.Objects ?? [];
        var npcs = new List<NpcDataSurrogate>();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var oat = $"{at}.objects[{i}]";
            // Object places are pixels along the tile axes, in tile heights: x runs with the columns, y with the rows.
            var iso = CellToIso(o.Y / tileHeight - 0.5f, o.X / tileHeight - 0.5f, layer.X, layer.Y);
            var world = Projection.IsoToWorld(iso);
            switch (o.Kind)
            {
                case "Decoration":
                    container.goStructs.Add(Decoration(o, oat, mapPath, iso, world));
                    break;
                case "Spawn":
                    container.IsoSpawnPoint = new SurrogateVector3(iso);
                    spawn = true;
                    break;
                case "CameraFocus":
                    container.CameraFocusPoint = new SurrogateVector3(new Vector3(world, 0));
                    focus = true;
                    break;
                case "Npc":
                    var npc = Text(o, "npc", oat, mapPath);
                    var facing = Text(o, "direction", oat, mapPath);
                    if (!Enum.TryParse<GameConstants.NpcId>(npc, out var id) || !Enum.IsDefined(id))
                        throw new TileMapException(mapPath, oat + ".properties.npc", $"no character is called '{npc}'");
                    if (!Enum.TryParse<Direction>(facing, out var direction) || !Enum.IsDefined(direction))
                        throw new TileMapException(mapPath, oat + ".properties.direction", $"no facing is called '{facing}'");
                    npcs.Add(new NpcDataSurrogate { Id = (int)id, InitPosition = new SurrogateVector3(iso), Direction = (int)direction });
                    break;
                case "Particles":
                    var particle = Text(o, "particle", oat, mapPath);
                    if (!EstateParticles.IsLooping(particle)) throw new TileMapException(mapPath, oat + ".properties.particle", $"'{particle}' is no ambient effect of the estate");
                    var height = o.Property("height")?.Value<float>() ?? 0f;
                    particles.Add((particle, new Vector3(world.X, world.Y + height, 0)));
                    break;
                default:
                    throw new TileMapException(mapPath, oat + ".type", $"unknown object type '{o.Kind}'");
            }
        }
        if (npcs.Count > 0) (container.npcData ??= new()).AddRange(npcs);
    }

    private SceneObjectStructure Decoration(TilemapObject o, string at, string mapPath, Vector3 iso, Vector2 world)
    {
        var gid = o.Gid & GidMask;
        if (gid == 0 || !spriteDict.TryGetValue(gid, out var sprite)) throw new TileMapException(mapPath, at + ".gid", $"decoration '{o.Name}' has no tile with a sprite");
        var id = Text(o, "decorationId", at, mapPath);
        var quests = Text(o, "quests", at, mapPath);
        var surrogate = new DecorationObjectSurrogate { ID = id };
        var entries = quests.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var k = 0; k < entries.Length; k++)
        {
            var parts = entries[k].Split(':', StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0)
                throw new TileMapException(mapPath, at + ".properties.quests", $"'{entries[k]}' is not quest:group");
            surrogate.QuestStates.Add(new DecorationObjectSurrogate.QuestStateSurrogate(parts[1], parts[0], k));
        }
        if (surrogate.QuestStates.Count == 0) throw new TileMapException(mapPath, at + ".properties.quests", "no quest");
        surrogate.ActiveQuestState = surrogate.QuestStates[0];
        var structure = Plain(o.Name.Length > 0 ? o.Name : id, sprite, world, IsoSorting.Standing(iso));
        structure.decorationObject = surrogate;
        return structure;
    }

    private static SceneObjectStructure Plain(string name, string sprite, Vector2 world, int order)
    {
        var transform = new TransformSurrogate
        {
            Position = new SurrogateVector3(new Vector3(Round(world.X), Round(world.Y), 0)),
            Scale = new SurrogateVector3(Vector3.One),
            Rotation = new SurrogateQuaternion { w = 1 },
        };
        return new SceneObjectStructure { Name = name, transform = transform, childTransform = transform, sprite = new SpriteRendererSurrogate { TextureName = sprite, Order = order } };
    }

    private static float Round(float v) => MathF.Round(v, 4);

    private static string Text(TilemapObject o, string property, string at, string mapPath)
        => o.Property(property)?.Value<string>() is { Length: > 0 } text ? text : throw new TileMapException(mapPath, at + ".properties." + property, "missing");

    private static long[,] Table(TilemapLayer layer, string at, string mapPath)
    {
        if (layer.Width < 0 || layer.Height < 0 || layer.GidDatas is { } data && data.Count != layer.Width * layer.Height)
            throw new TileMapException(mapPath, at + ".data", $"layer '{layer.Name}' has {layer.GidDatas?.Count ?? 0} tiles for {layer.Width} x {layer.Height} cells");
        return layer.GidDatas is null ? new long[layer.Height, layer.Width] : layer.GidDatas2D;
    }

    private TilesetData ReadTileset(string file)
    {
        var name = Relative(file);
        var document = Parse<JObject>(file, name);
        var set = new TilesetData();
        switch (document["tiles"])
        {
            case JObject byId:
                foreach (var (key, value) in byId)
                {
                    if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) throw new TileMapException(name, "tiles." + key, "a tile id must be a whole number");
                    set.TileImageDatas[id] = new TileImageData(Image(value, name, "tiles." + key));
                }
                break;
            case JArray list:
                for (var i = 0; i < list.Count; i++)
                {
                    var tile = list[i];
                    var id = tile["id"]?.Type == JTokenType.Integer ? tile["id"]!.Value<int>() : throw new TileMapException(name, $"tiles[{i}].id", "missing");
                    set.TileImageDatas[id] = new TileImageData(Image(tile, name, $"tiles[{i}]"));
                }
                break;
            case null:
                break;
            default:
                throw new TileMapException(name, "tiles", "not an object or a list of tiles");
        }
        return set;
    }

    private static string Image(JToken? tile, string file, string at)
        => tile?["image"]?.Type == JTokenType.String && (string?)tile["image"] is { Length: > 0 } image ? image : throw new TileMapException(file, at + ".image", "missing");

    /// <summary>The full path of a file that must lie under the content root.</summary>
    private string Inside(string path, string file, string at)
    {
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(_rootFull, path));
        if (!full.StartsWith(_rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new TileMapException(file, at, $"the path '{path}' leaves the content root");
        return full;
    }

    private string Relative(string full) => Path.GetRelativePath(_rootFull, full).Replace('\\', '/');

    private T Parse<T>(string full, string name)
    {
        if (!File.Exists(full)) throw new TileMapException(name, "", "the file is missing");
        try
        {
            return Json.Parse<T>(File.ReadAllText(full), name, JsonSettings.Create()) ?? throw new TileMapException(name, "", "the file is empty");
        }
        catch (JsonDocumentException e)
        {
            throw new TileMapException(name, e.Path ?? "", e.InnerException?.Message ?? e.Message, e);
        }
    }

    /// <summary>The stored documents of an area, as the game reads them.</summary>
    public static (string Map, string Nodes, string Particles) Write(EstateAreaDocuments area)
    {
        var settings = JsonSettings.Create();
        settings.Formatting = Formatting.Indented;
        settings.NullValueHandling = NullValueHandling.Ignore;
        var map = JsonConvert.SerializeObject(area.Area, settings);
        var nodes = JsonConvert.SerializeObject(new
        {
            Nodes = area.Nodes.Select(n => new { IsoPosition = new SurrogateVector3(n.IsoPosition), IsoSize = new SurrogateVector3(n.IsoSize) }),
        }, settings);
        var particles = JsonConvert.SerializeObject(new
        {
            Emitters = area.Particles.Select(p => new { p.ParticleId, Position = new SurrogateVector3(new Vector3(Round(p.Position.X), Round(p.Position.Y), p.Position.Z)) }),
        }, settings);
        return (map + "\n", nodes + "\n", particles + "\n");
    }
}
