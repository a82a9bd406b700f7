using System.Text.RegularExpressions;
using Lunaveils.Engine.Core;

namespace Lunaveils.Game.Tests.Architecture;

/// <summary>
/// The engine's own layer order of docs/architecture.md: a folder of the engine uses only the folders below it, in its
/// compiled code and in its sources' usings, and each folder's namespace names it.
/// </summary>
public sealed class EngineLayerTests
{
    private const string Root = "Lunaveils.Engine";

    /// <summary>
    /// Bottom first. Folders in one row share a layer: the world and its scenes hold each other (an object lives in
    /// a scene, the world keeps the scenes), so they are one layer.
    /// </summary>
    private static readonly string[][] Layers =
    [
        ["Input", "Json", "Logging", "Randomness", "Storage", "Web"],
        ["Content", "Reactive", "Rendering"],
        ["DI"],
        ["Core", "Scenes"],
        ["Animation", "Pools", "Physics", "Hosting", "Audio"],
        ["Iso", "Graphics"],
        ["UI", "Cutscenes"],
        ["Frame"],
    ];

    private static readonly Lazy<TypeReferences> Engine = new(() => TypeReferences.Read(typeof(World).Assembly.Location));

    private static int Layer(string folder)
    {
        for (var i = 0; i < Layers.Length; i++)
            if (Layers[i].Contains(folder)) return i;
        return -1;
    }

    private static string? FolderOf(string fullName)
    {
        if (!fullName.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        var rest = fullName[(Root.Length + 1)..];
        var end = rest.IndexOf('.');
        return end < 0 ? null : rest[..end];
    }

    /// <summary>A file of the engine's own folders, not one a source generator wrote.</summary>
    private static bool IsEngineSource(string path)
    {
        var p = path.Replace('\\', '/');
        return p.Contains("/src/Lunaveils.Engine/", StringComparison.Ordinal) && !p.Contains("/obj/", StringComparison.Ordinal);
    }

    [Fact]
    public void Every_engine_type_is_in_a_listed_folder_that_its_namespace_names()
    {
        var faults = new List<string>();
        foreach (var type in Engine.Value.Uses.Keys.Order(StringComparer.Ordinal))
        {
            if (type.StartsWith('<')) continue;
            if (FolderOf(type) is not { } folder || Layer(folder) < 0)
            {
                faults.Add($"{type}: its namespace names no folder of the engine's layers");
                continue;
            }
            if (!Engine.Value.SourceFiles.TryGetValue(type, out var files)) continue;
            foreach (var file in files.Where(IsEngineSource))
            {
                var source = Path.GetFileName(Path.GetDirectoryName(file));
                if (source != folder) faults.Add($"{type}: compiled from {source}/, but its namespace says {folder}/");
            }
        }

        Assert.True(Engine.Value.SourceFiles.Count > 0, "The engine's PDB was not found beside the assembly.");
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void No_engine_folder_uses_a_folder_above_it()
    {
        var faults = new List<string>();
        foreach (var (user, used) in Engine.Value.Uses.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (FolderOf(user) is not { } from || Layer(from) < 0) continue;
            foreach (var target in used.Order(StringComparer.Ordinal))
                if (FolderOf(target) is { } to && Layer(to) > Layer(from)) faults.Add($"{from} -> {to}: {user} uses {target}");
        }

        var sources = Engine.Value.SourceFiles.Values.SelectMany(f => f).Distinct().Where(f => IsEngineSource(f) && File.Exists(f)).ToList();
        foreach (var path in sources)
        {
            var from = Path.GetFileName(Path.GetDirectoryName(path))!;
            if (Layer(from) < 0) continue;
            foreach (Match m in Regex.Matches(File.ReadAllText(path), @"^\s*using\s+(?:static\s+)?(?:\w+\s*=\s*)?" + Regex.Escape(Root) + @"\.(\w+)", RegexOptions.Multiline))
                if (Layer(m.Groups[1].Value) > Layer(from)) faults.Add($"{from} -> {m.Groups[1].Value}: {Path.GetFileName(path)} names it in a using");
        }

        Assert.True(sources.Count > 50, "The engine's sources were not found.");
        Assert.True(faults.Count == 0, faults.Count + " uses of an engine folder above:" + Environment.NewLine + string.Join(Environment.NewLine, faults.Distinct()));
    }
}
