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
        // Board and Specials: the special tiles are tiles of the board (ExplosiveTile derives from Tile), and the
        // level's one signal holder, whose signals the board's tiles fire, carries specials by their class. Untying
        // them would mean moving the specials into Board or retyping the given signals.
        (Root + ".Board.MatchThreeSignal", Root + ".Specials.ExplosiveTile", "a combination's signal carries its two specials"),
        (Root + ".Board.Tile", Root + ".Specials.ExplosiveTile", "a tile turns itself into the special its match made"),
        (Root + ".Board.Tile", Root + ".Specials.StripeExplosiveTile", "a tile turns itself into the special its match made"),
        (Root + ".Board.Tile", Root + ".Specials.SmartBomb", "a tile turns itself into the special its match made"),
        (Root + ".Board.ColorSwitcher", Root + ".Specials.ExplosiveTile", "a colour switcher recolours specials too"),
        (Root + ".Board.Tile", Root + ".Specials.TileFrameAnimator", "every tile carries the specials' frame animation"),
        (Root + ".Board.Tile", Root + ".Specials.TileFrameAnimations", "every tile carries the specials' frame animation"),
        (Root + ".Board.Tile", Root + ".Specials.MatchThreeBaseTileViewController", "every tile carries the specials' tile view"),
        (Root + ".Board.TileSelectable", Root + ".Specials.TileFrameAnimator", "a picked tile shows it on its frame animation"),
        (Root + ".Board.BoardTemplates", Root + ".Specials.SpecialTemplates", "the board's templates include the specials' and every tile's view parts"),
        (Root + ".Board.BoardTemplates", Root + ".Specials.ExplosiveTile", "the board's templates include the special tiles"),
        (Root + ".Board.BoardTemplates", Root + ".Specials.StripeExplosiveTile", "the board's templates include the special tiles"),

        // The end of a level is nested in that same signal holder: the save triggers hear it, and the level's analytics
        // record keeps its source.
        (Root + ".Data.PlayerDataEventListener", Root + ".Board.MatchThreeSignal", "the player data saves and uploads when a level ends"),
        (Root + ".Data.BookKeepingMatchThreeAnalyticsData", Root + ".Board.MatchThreeSignal", "the level's analytics record keeps how the level ended"),

        // The UI installer of every scene installs the win-level UI, which is the live events' own.
        (Root + ".UI.UIFrameworkInstaller", Root + ".LiveOps.WinLevelUIInstaller", "every scene with UI gets the win-level UI"),
    ];

    private static readonly Lazy<TypeReferences> Game = new(() => TypeReferences.Read(typeof(Orvani.Lunaveils.App.GameAssembly).Assembly.Location));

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

    [Theory]
    [InlineData("Lunaveils.Engine", new[] { "Lunaveils.Game", "Lunaveils", "Lunaveils.Server", "Lunaveils.Protocol", "Lunaveils.Engine.Raylib", "Raylib-cs" })]
    [InlineData("Lunaveils.Game", new[] { "Lunaveils", "Lunaveils.Server", "Lunaveils.Engine.Raylib", "Raylib-cs" })]
    [InlineData("Lunaveils.Server", new[] { "Lunaveils.Game", "Lunaveils", "Lunaveils.Engine", "Lunaveils.Engine.Raylib", "Raylib-cs" })]
    [InlineData("Lunaveils.Protocol", new[] { "Lunaveils.Game", "Lunaveils", "Lunaveils.Server", "Lunaveils.Engine", "Lunaveils.Engine.Raylib", "Raylib-cs" })]
    public void An_assembly_refers_to_none_of_the_assemblies_above_it(string assembly, string[] forbidden)
    {
        var path = assembly switch
        {
            "Lunaveils.Engine" => typeof(World).Assembly.Location,
            "Lunaveils.Server" => typeof(global::Lunaveils.Server.Cloud.CloudBackend).Assembly.Location,
            "Lunaveils.Protocol" => typeof(global::Lunaveils.Protocol.WireName).Assembly.Location,
            _ => typeof(Orvani.Lunaveils.App.GameAssembly).Assembly.Location,
        };

        var references = TypeReferences.Read(path).AssemblyReferences;

        Assert.Contains(references, r => r.StartsWith("System", StringComparison.Ordinal));
        Assert.Empty(references.Intersect(forbidden));
    }
}
