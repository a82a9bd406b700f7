/*
 * Turns the estate's JSON resources into an AreaModel whose contents later code can use without
 * testing them again for gaps. ReadAreaModel parses the area list, then follows the paths in each
 * entry to the map, walk node and particle documents, in that order. Resource documents go through
 * Parse, which turns missing files and JSON errors into AreaMapException, and their values are
 * then checked by Require, Finite and Validate. ParseMap takes map text directly and shares only
 * Validate with the resource route. No state is kept between calls, and the first problem found
 * ends the read.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Json;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>A stored area document that cannot be used: which file, where in it, and why.</summary>
public sealed class AreaMapException(string file, string jsonPath, string reason, Exception? inner = null)
    : Exception($"Estate area '{file}' at {(jsonPath.Length == 0 ? "the top" : jsonPath)}: {reason}", inner)
{
    public string File { get; } = file;
    /// <summary>
    /// Empty when the problem concerns the document as a whole; the message then says "the top" in
    /// place of a path.
    /// </summary>
    public string JsonPath { get; } = jsonPath;
}

/// <summary>
/// Reads the estate's area list and every document it names (stored maps, walk nodes, ambient particles) and checks
/// them before anything is built, so a bad document stops the estate whole instead of leaving half of it.
/// </summary>
public static class AreaMapReader
{
    /// <summary>The resource path of the shipped area list.</summary>
    public const string AreaModelPath = "Estate/AreaModel";

#pragma warning disable CS0649 // filled by the JSON reader
    /// <summary>
    /// The reference members of these private shapes are nullable, so a member left out of the JSON
    /// stays null and can be reported by its path or given a default.
    /// </summary>
    private sealed class AreaModelDocument
    {
        public List<AreaDataDocument>? AreaDatas;
    }

    private sealed class AreaDataDocument
    {
        public string? AreaScriptable;
        public string? PathfindingNode;
        public string? ParticleSystemContainer;
        public List<string>? Addons;
    }

    private sealed class NodesDocument
    {
        public List<NodeDocument>? Nodes;
    }

    private sealed class NodeDocument
    {
        public SurrogateVector3 IsoPosition;
        public SurrogateVector3 IsoSize;
    }

    private sealed class ParticlesDocument
    {
        public List<EmitterDocument>? Emitters;
    }

    private sealed class EmitterDocument
    {
        public string? ParticleId;
        public SurrogateVector3 Position;
    }

#pragma warning restore CS0649

    /// <exception cref="AreaMapException">A document is missing, malformed or inconsistent.</exception>
    public static AreaModel ReadAreaModel(ResourceStore resources, string path = AreaModelPath)
    {
        var document = Parse<AreaModelDocument>(resources, path);
        // The pattern fails for a null list as well as an empty one, so both get the same message.
        if (document.AreaDatas is not { Count: > 0 } datas) throw new AreaMapException(path, "AreaDatas", "the estate has no areas");
        var model = new AreaModel();
        for (var i = 0; i < datas.Count; i++)
        {
            // Indexes count from zero, so the third entry without a node path is reported as
            // "AreaDatas[2].PathfindingNode".
            var at = $"AreaDatas[{i}]";
            var data = datas[i] ?? throw new AreaMapException(path, at, "empty entry");
            // Both required paths are checked before either document is opened, so a gap in the
            // entry is blamed on the area list. Errors inside the opened documents carry those
            // documents' own paths instead.
            var map = Require(data.AreaScriptable, path, at + ".AreaScriptable");
            var nodes = Require(data.PathfindingNode, path, at + ".PathfindingNode");
            model.AreaDatas.Add(new AreaModel.AreaData
            {
                AreaScriptable = ReadAreaScriptable(resources, map),
                PathfindingNode = ReadNodes(resources, nodes),
                ParticleSystemContainer = data.ParticleSystemContainer is { } particles ? ReadParticles(resources, particles) : new AreaParticles(),
                Addons = data.Addons ?? new List<string>(),
            });
        }
        return model;
    }

    public static AreaScriptable ReadAreaScriptable(ResourceStore resources, string path)
    {
        var area = Parse<AreaScriptable>(resources, path);
        // The prefix is the member that holds the map, so reported paths start at the top of the
        // resource, as in "map.goStructs[0].Name".
        Validate(area.map ?? throw new AreaMapException(path, "map", "missing"), path, "map");
        return area;
    }

    /// <summary>Parses the JSON form of a stored map and checks it.</summary>
    /// <exception cref="AreaMapException">Malformed or inconsistent; names <paramref name="source"/>.</exception>
    public static MapContainer ParseMap(string text, string source)
    {
        MapContainer? map;
        try
        {
            // The source only labels errors here; no resource is opened under that name.
            map = Json.Parse<MapContainer>(text, source, JsonSettings.Create());
        }
        catch (JsonDocumentException e)
        {
            // The inner exception's message is preferred as the more direct cause, and the JSON
            // exception stays attached as the inner one.
            throw new AreaMapException(source, e.Path ?? "", e.InnerException?.Message ?? e.Message, e);
        }
        // The JSON literal null parses without an error but yields no object, hence this test. The
        // empty prefix fits because the map is itself the top of the text.
        Validate(map ?? throw new AreaMapException(source, "", "no map"), source, "");
        return map;
    }

    private static AreaWalkNodes ReadNodes(ResourceStore resources, string path)
    {
        var document = Parse<NodesDocument>(resources, path);
        var nodes = new AreaWalkNodes();
        // Only a null list is refused; an empty one gives an area with no walk nodes.
        var list = document.Nodes ?? throw new AreaMapException(path, "Nodes", "missing");
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"Nodes[{i}]";
            var node = list[i] ?? throw new AreaMapException(path, at, "empty entry");
            Finite(node.IsoPosition, path, at + ".IsoPosition");
            Finite(node.IsoSize, path, at + ".IsoSize");
            var size = node.IsoSize.ToVector3();
            // All three sides must be above zero, so a size of (1, 1, 0) is refused.
            if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw new AreaMapException(path, at + ".IsoSize", "a walk tile needs a positive size");
            nodes.Nodes.Add(new IsoBlock(node.IsoPosition.ToVector3(), size));
        }
        return nodes;
    }

    private static AreaParticles ReadParticles(ResourceStore resources, string path)
    {
        var document = Parse<ParticlesDocument>(resources, path);
        var particles = new AreaParticles();
        // Unlike walk nodes, emitters are optional: a missing list gives the same empty result as
        // an entry that names no particle document.
        var list = document.Emitters ?? [];
        for (var i = 0; i < list.Count; i++)
        {
            var at = $"Emitters[{i}]";
            var emitter = list[i] ?? throw new AreaMapException(path, at, "empty entry");
            var id = Require(emitter.ParticleId, path, at + ".ParticleId");
            if (!AssetNames.IsValid(id)) throw new AreaMapException(path, at + ".ParticleId", $"'{id}' is not a plain name");
            Finite(emitter.Position, path, at + ".Position");
            particles.Emitters.Add((id, emitter.Position.ToVector3()));
        }
        return particles;
    }

    private static T Parse<T>(ResourceStore resources, string path) where T : class
    {
        var text = resources.LoadText(path) ?? throw new AreaMapException(path, "", "the file is missing");
        try
        {
            // A null result is reported from inside the try, and the catch does not intercept it
            // because it takes JsonDocumentException only.
            return Json.Parse<T>(text, path, JsonSettings.Create()) ?? throw new AreaMapException(path, "", "the file is empty");
        }
        catch (JsonDocumentException e)
        {
            throw new AreaMapException(path, e.Path ?? "", e.InnerException?.Message ?? e.Message, e);
        }
    }

    /// <summary>
    /// Null and empty count as missing, while a string of blanks passes.
    /// </summary>
    private static string Require(string? value, string file, string at)
        => string.IsNullOrEmpty(value) ? throw new AreaMapException(file, at, "missing") : value;

    /// <summary>Every record is complete, every number finite, every character and facing known.</summary>
    public static void Validate(MapContainer map, string file, string prefix)
    {
        // With the prefix "map", P("goStructs[3]") gives "map.goStructs[3]"; with an empty prefix
        // the member stands alone, without a leading dot.
        string P(string member) => prefix.Length == 0 ? member : prefix + "." + member;
        Finite(map.IsoSpawnPoint, file, P("IsoSpawnPoint"));
        Finite(map.CameraFocusPoint, file, P("CameraFocusPoint"));
        // The field starts as an empty list, so null here comes from an explicit null in the JSON.
        var objects = map.goStructs ?? throw new AreaMapException(file, P("goStructs"), "missing");
        for (var i = 0; i < objects.Count; i++)
        {
            var at = P($"goStructs[{i}]");
            var o = objects[i] ?? throw new AreaMapException(file, at, "empty entry");
            if (string.IsNullOrEmpty(o.Name)) throw new AreaMapException(file, at + ".Name", "missing");
            Finite(o.transform, file, at + ".transform");
            Finite(o.childTransform, file, at + ".childTransform");
            // Decorations need a stored sprite too, because DecorationCullingEventProcessor shows
            // it when no finished quest has chosen a variant, or when the chosen one cannot be
            // resolved.
            if (o.sprite is null || string.IsNullOrEmpty(o.sprite.TextureName)) throw new AreaMapException(file, at + ".sprite.TextureName", "missing");
            // An object whose decoration record is absent or has an empty ID is built as a plain
            // one, so its quest bindings are not examined.
            if (!o.IsDecoration) continue;
            // IsDecoration has just matched a non-null record, which is what the null-forgiving
            // operator relies on.
            var states = o.decorationObject!.QuestStates;
            if (states is not { Count: > 0 }) throw new AreaMapException(file, at + ".decorationObject.QuestStates", "a decoration needs at least one quest");
            for (var k = 0; k < states.Count; k++)
            {
                var s = states[k];
                var sat = at + $".decorationObject.QuestStates[{k}]";
                if (s is null || string.IsNullOrEmpty(s.QuestId)) throw new AreaMapException(file, sat + ".QuestId", "missing");
                if (string.IsNullOrEmpty(s.Group)) throw new AreaMapException(file, sat + ".Group", "missing");
            }
        }
        var npcs = map.npcData;
        // Characters are optional, and AreaDeserializer likewise leaves the area's NpcDatas alone
        // when the list is null.
        if (npcs is null) return;
        for (var i = 0; i < npcs.Count; i++)
        {
            var at = P($"npcData[{i}]");
            var npc = npcs[i] ?? throw new AreaMapException(file, at, "empty entry");
            // NpcDataSurrogate.ToNpcData casts the stored integers to enums, and C# lets such a
            // cast produce undefined values, so Id and Direction are tested here beforehand.
            if (!Enum.IsDefined((GameConstants.NpcId)npc.Id)) throw new AreaMapException(file, at + ".Id", $"no character has the id {npc.Id}");
            if (!Enum.IsDefined((Direction)npc.Direction)) throw new AreaMapException(file, at + ".Direction", $"no facing has the value {npc.Direction}");
            Finite(npc.InitPosition, file, at + ".InitPosition");
        }
    }

    private static void Finite(SurrogateVector3 v, string file, string at)
    {
        // One NaN or infinite component is enough to refuse the whole vector. The reason text says
        // position for scales and sizes too; the path tells which member is meant.
        if (!(float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z))) throw new AreaMapException(file, at, "not a finite position");
    }

    private static void Finite(TransformSurrogate t, string file, string at)
    {
        // Only finiteness is tested, so a zero or negative scale passes.
        Finite(t.Position, file, at + ".Position");
        Finite(t.Scale, file, at + ".Scale");
        var r = t.Rotation;
        if (!(float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.z) && float.IsFinite(r.w))) throw new AreaMapException(file, at + ".Rotation", "not a finite rotation");
    }
}
