using Lunaveils.Engine.Core;

namespace Lunaveils.Game.Tests.Architecture;

/// <summary>
/// The layer order of docs/architecture.md, checked on the compiled assemblies: a folder of the game uses only
/// the folders below it, the namespaces say which folder a type is in, the engine knows nothing of the game
/// or of raylib, and the game knows nothing of the raylib backend.
/// </summary>
public sealed class LayerTests
{
    private const string Root = "Orvani.Lunaveils";

    /// <summary>The game's top-level folders, bottom first; each may use only the folders before it.</summary>
    private static readonly string[] Layers =
    [
        "Foundation", "Contracts", "Data", "UI", "Localisation", "Config", "Story", "Cutscenes", "Board", "Specials",
        "LiveOps", "Shop", "Level", "Audio", "Online", "Analytics", "Estate", "DevTools", "App",
    ];

    /// <summary>Namespaces whose names are given, and the folder that holds them.</summary>
    private static readonly Dictionary<string, string> GivenNamespaces = new(StringComparer.Ordinal)
    {
        ["Quenlo"] = "Foundation",
        ["Orvani.Collections.Specialized"] = "Foundation",
        ["Orvani.News"] = "Online",
        ["Sandbox"] = "DevTools",
    };

    /// <summary>Types whose full names are given (outside their folder's namespace), and their folder.</summary>
    private static readonly Dictionary<string, string> GivenTypes = new(StringComparer.Ordinal)
    {
        [Root + ".Logger"] = "Foundation",
        [Root + ".ProjectLogger"] = "Foundation", // shares the file and namespace of Logger
        [Root + ".GenericCallback"] = "Foundation",
        [Root + ".SplashState"] = "App",
        [Root + ".BookKeepingSplashData"] = "App",
        [Root + ".SplashInstaller"] = "App", // shares the file and namespace of BookKeepingSplashData
        [Root + ".UI.NewSplashController"] = "App",
        [Root + ".UI.EnumState"] = "Contracts", // the analytics tables key by UI state; its many users keep the namespace
        ["ResultCompare"] = "Data",
    };

    /// <summary>
    /// The uses of a folder above that remain, each by type: the user, the type it uses, and why it stays.
    /// </summary>
    private static readonly (string User, string Used, string Why)[] Allowed =
    [
        // The end of a level is a signal nested in the level's signal holder, whose other signals carry the board's
        // tiles and cells: the player data's save listener hears it, and the level's analytics record keeps how the
        // level ended. Untying them means moving the holder's one project-wide signal out of it.
        (Root + ".Data.PlayerDataEventListener", Root + ".Board.MatchThreeSignal", "the player data saves and uploads when a level ends"),
        (Root + ".Data.BookKeepingMatchThreeAnalyticsData", Root + ".Board.MatchThreeSignal", "the level's analytics record keeps how the level ended"),
    ];

    private static readonly Lazy<TypeReferences> Game = new(() => TypeReferences.Read(typeof(Orvani.Lunaveils.App.GameApp).Assembly.Location));

    /// <summary>The folder a type is in, as its namespace tells; none for a namespace outside the game's.</summary>
    private static string? FolderOf(string fullName)
    {
        if (GivenTypes.TryGetValue(fullName, out var given)) return given;
        var dot = fullName.LastIndexOf('.');
        var ns = dot < 0 ? "" : fullName[..dot];
        foreach (var (name, folder) in GivenNamespaces)
            if (ns == name || ns.StartsWith(name + ".", StringComparison.Ordinal)) return folder;
        if (!ns.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        var rest = ns[(Root.Length + 1)..];
        var end = rest.IndexOf('.');
        return end < 0 ? rest : rest[..end];
    }

    private static int Layer(string folder) => Array.IndexOf(Layers, folder);

    /// <summary>The top-level folder of a source file of the game; empty for a file at the project's root.</summary>
    private static string? SourceFolder(string path)
    {
        const string project = "/src/Lunaveils.Game/";
        var at = path.LastIndexOf(project, StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = path[(at + project.Length)..];
        if (rest.StartsWith("obj/", StringComparison.Ordinal)) return null;
        var slash = rest.IndexOf('/');
        return slash < 0 ? "" : rest[..slash];
    }

    [Fact]
    public void Every_type_is_in_a_listed_folder_and_its_namespace_names_that_folder()
    {
        var faults = new List<string>();
        foreach (var type in Game.Value.Uses.Keys.Order(StringComparer.Ordinal))
        {
            var folder = FolderOf(type);
            if (folder is null || Layer(folder) < 0)
            {
                faults.Add($"{type}: its namespace names no folder of the layer list");
                continue;
            }
            if (!Game.Value.SourceFiles.TryGetValue(type, out var files)) continue;
            foreach (var source in files.Select(SourceFolder).OfType<string>().Distinct())
                if (source != folder) faults.Add($"{type}: compiled from {(source.Length == 0 ? "the project root" : source + "/")}, but its namespace says {folder}/");
        }

        Assert.True(Game.Value.SourceFiles.Count > 0, "The game's PDB was not found beside the assembly.");
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        var allowed = Allowed.Select(a => (a.User, a.Used)).ToHashSet();
        var faults = new List<string>();
        foreach (var (user, used) in Game.Value.Uses.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (FolderOf(user) is not { } from || Layer(from) < 0) continue;
            foreach (var target in used.Order(StringComparer.Ordinal))
            {
                if (FolderOf(target) is not { } to || Layer(to) <= Layer(from) || allowed.Contains((user, target))) continue;
                faults.Add($"{from} -> {to}: {user} uses {target}");
            }
        }

        Assert.True(faults.Count == 0, faults.Count + " uses of a folder above:" + Environment.NewLine + string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void Every_allowed_use_of_a_folder_above_still_exists()
    {
        var stale = Allowed
            .Where(a => !(Game.Value.Uses.TryGetValue(a.User, out var used) && used.Contains(a.Used))
                        || Layer(FolderOf(a.Used)!) <= Layer(FolderOf(a.User)!))
            .Select(a => $"{a.User} -> {a.Used} ({a.Why})")
            .ToList();

        Assert.True(stale.Count == 0, "Allowed but no longer an upward use (remove it from the list):" + Environment.NewLine + string.Join(Environment.NewLine, stale));
    }

    /// <summary>
    /// What the compiled code cannot show: a constant, a <c>nameof</c> or a type named in a string leaves no reference
    /// behind, so the source's own usings and qualified names are read too.
    /// </summary>
    [Fact]
    public void No_source_file_names_a_folder_above_it()
    {
        var root = SourceTree.Root;
        var allowed = Allowed.Select(a => (a.User, Folder: FolderOf(a.Used)!)).ToList();
        var faults = new List<string>();
        var files = 0;
        foreach (var path in Directory.EnumerateFiles(Path.Combine(root, "src", "Lunaveils.Game"), "*.cs", SearchOption.AllDirectories))
        {
            if (SourceFolder(path) is not { Length: > 0 } from || Layer(from) < 0) continue;
            files++;
            var text = File.ReadAllText(path);
            var declared = Game.Value.SourceFiles.Where(e => e.Value.Contains(path)).Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
            foreach (var named in NamedFolders(text).Distinct())
            {
                if (Layer(named) <= Layer(from) || allowed.Any(a => a.Folder == named && declared.Contains(a.User))) continue;
                faults.Add($"{from} -> {named}: {Path.GetRelativePath(root, path)}");
            }
        }

        Assert.True(files > 100, "The game's sources were not found under " + root);
        Assert.True(faults.Count == 0, faults.Count + " source files name a folder above:" + Environment.NewLine + string.Join(Environment.NewLine, faults));
    }

    [Theory]
    [InlineData("using Orvani.Lunaveils.App;", "App")]
    [InlineData("using static Orvani.Lunaveils.Estate.Palette;", "Estate")]
    [InlineData("using Menu = Orvani.Lunaveils.Estate.MainMenu.Bar;", "Estate")]
    [InlineData("var name = global::Orvani.Lunaveils.App.MatchThreeScene.SceneName;", "App")]
    [InlineData("using Sandbox;", "DevTools")]
    [InlineData("// Orvani.Lunaveils.App in a comment is no use", null)]
    [InlineData("var log = Orvani.Lunaveils.Logger.Current;", "Foundation")]
    [InlineData("using Orvani.Lunaveils.UI;", "Contracts")]
    [InlineData("namespace Orvani.Lunaveils.App;", null)]
    [InlineData("var glow = Specials.SpecialTemplates.GRID_GLOW;", "Specials")]
    [InlineData("var path = \"Specials.Glow\";", null)]
    [InlineData("var n = tile.Level.Count;", null)]
    public void The_source_reader_finds_the_folders_a_file_names(string line, string? folder)
    {
        Assert.Equal(folder is null ? [] : new[] { folder }, NamedFolders(line).ToArray());
    }

    /// <summary>The folders a source text names through its usings and its qualified names, comments left out.</summary>
    private static IEnumerable<string> NamedFolders(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith("namespace ", StringComparison.Ordinal)) continue;
            var comment = line.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) line = line[..comment];
            var using_ = System.Text.RegularExpressions.Regex.Match(line, @"^(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?([\w.]+)\s*;");
            if (using_.Success && FolderOfName(using_.Groups[1].Value) is { } usedFolder)
            {
                // A namespace that also holds given types of lower folders is named for those.
                var ns = using_.Groups[1].Value;
                var lowest = GivenTypes.Where(t => t.Key.StartsWith(ns + ".", StringComparison.Ordinal) && t.Key.LastIndexOf('.') == ns.Length)
                    .Select(t => t.Value).Append(usedFolder).MinBy(Layer)!;
                yield return lowest;
            }
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(line, @"(?<![\w.])(?:global::)?(" + System.Text.RegularExpressions.Regex.Escape(Root) + @"\.[\w.]+)"))
                if (!using_.Success && FolderOfName(m.Groups[1].Value) is { } qualified) yield return qualified;
            // Inside the game's namespaces a folder's name alone starts a qualified name too ("Specials.SpecialTemplates").
            if (using_.Success) continue;
            var code = System.Text.RegularExpressions.Regex.Replace(line, @"""(?:[^""\\]|\\.)*""", "\"\"");
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(code, @"(?<![\w.""/:])(\w+)\.[A-Z]"))
                if (Layer(m.Groups[1].Value) >= 0) yield return m.Groups[1].Value;
        }
    }

    /// <summary>The folder a namespace or qualified type name belongs to; none outside the game's folders.</summary>
    private static string? FolderOfName(string name)
    {
        foreach (var (type, folder) in GivenTypes)
            if (name == type || name.StartsWith(type + ".", StringComparison.Ordinal)) return folder;
        foreach (var (ns, folder) in GivenNamespaces)
            if (name == ns || name.StartsWith(ns + ".", StringComparison.Ordinal)) return folder;
        if (!name.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        var rest = name[(Root.Length + 1)..];
        var end = rest.IndexOf('.');
        var first = end < 0 ? rest : rest[..end];
        return Layer(first) >= 0 ? first : null;
    }

    [Fact]
    public void The_board_core_refers_to_the_base_library_only()
    {
        var references = TypeReferences.Read(typeof(global::Lunaveils.Match3.MatchScanner).Assembly.Location).AssemblyReferences;

        Assert.NotEmpty(references);
        Assert.All(references, r => Assert.True(r.StartsWith("System", StringComparison.Ordinal) || r is "netstandard" or "mscorlib",
            r + " is not the base library"));
    }

    [Theory]
    [InlineData("Lunaveils.Engine", new[] { "Lunaveils.Game", "Lunaveils", "Lunaveils.Server", "Lunaveils.Protocol", "Lunaveils.Engine.Raylib", "Raylib-cs" })]
    [InlineData("Lunaveils.Game", new[] { "Lunaveils", "Lunaveils.Server", "Lunaveils.Engine.Raylib", "Raylib-cs", "Autofac" })]
    [InlineData("Lunaveils.Server", new[] { "Lunaveils.Game", "Lunaveils", "Lunaveils.Engine", "Lunaveils.Engine.Raylib", "Raylib-cs" })]
    [InlineData("Lunaveils.Protocol", new[] { "Lunaveils.Game", "Lunaveils", "Lunaveils.Server", "Lunaveils.Engine", "Lunaveils.Engine.Raylib", "Raylib-cs" })]
    public void An_assembly_refers_to_none_of_the_assemblies_above_it(string assembly, string[] forbidden)
    {
        var path = assembly switch
        {
            "Lunaveils.Engine" => typeof(World).Assembly.Location,
            "Lunaveils.Server" => typeof(global::Lunaveils.Server.Cloud.CloudBackend).Assembly.Location,
            "Lunaveils.Protocol" => typeof(global::Lunaveils.Protocol.WireName).Assembly.Location,
            _ => typeof(Orvani.Lunaveils.App.GameApp).Assembly.Location,
        };

        var references = TypeReferences.Read(path).AssemblyReferences;

        Assert.Contains(references, r => r.StartsWith("System", StringComparison.Ordinal));
        Assert.Empty(references.Intersect(forbidden));
    }
}
