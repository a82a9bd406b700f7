namespace Lunaveils.Game.Tests.Architecture;

/// <summary>
/// The order inside the game's largest folders, whose sub-folders share one namespace: a type in a sub-folder uses
/// only the types of the sub-folders before it (or in its own row), as docs/architecture.md lists them.
/// </summary>
public sealed class SubfolderLayerTests
{
    /// <summary>Each folder's sub-folders, bottom first; sub-folders in one row may use each other.</summary>
    private static readonly Dictionary<string, string[][]> Orders = new(StringComparer.Ordinal)
    {
        ["Estate"] =
        [
            ["Sorting"], ["Pathfinding"], ["Characters"], ["Cutscenes"], ["Movement"], ["Art"],
            // A decoration plays its effects, and the effects' controller plays them on decorations.
            ["Particles", "Decorations"],
            // The maps are the areas' stored form, read into areas and written from them.
            ["Areas", "Maps"],
            ["Camera"],
            // The decorate state opens the decorate windows, which report back to it.
            ["States", "Decorate"],
            ["Interactables"], ["MainMenu"], ["Tutorials"], ["Scene"],
        ],
        // "" is the folder's own files, outside any sub-folder.
        ["Board"] =
        [
            ["Assets"],
            // The tiles and cells, the level's shared state and signals, and the tiles' view parts name each other.
            ["", "Shared", "Signals", "View"],
            ["Elements"],
        ],
        ["Specials"] =
        [
            // The specials play their effects and views, and those name the specials they show.
            ["", "Effects", "View"],
            ["Rainbow"], ["Flying"], ["Tools"], ["Bonus"], ["Scene"],
        ],
        ["Level"] =
        [
            // The turn loop, the input and the match search call each other, and the reshuffle is the turn's.
            ["", "Flow", "Input", "Matching"],
            ["Tutorials", "UI", "Windows", "LiveEvents"],
        ],
    };

    /// <summary>The uses of a sub-folder above that remain, by type, with why they stay.</summary>
    private static readonly (string User, string Used, string Why)[] Allowed =
    [
        ("Orvani.Lunaveils.Estate.EstateFootStepMap", "Orvani.Lunaveils.Estate.Area", "a footstep sounds of the ground of the area under the walker"),
        // The level's play calls into its screens in a few places.
        ("Orvani.Lunaveils.Level.GameController", "Orvani.Lunaveils.Level.GameplayTutorialManager", "a state change shows the level tutorial due"),
        ("Orvani.Lunaveils.Level.GameMechanicController", "Orvani.Lunaveils.Level.GameplayTutorialManager", "a turn's end shows the level tutorial due"),
        ("Orvani.Lunaveils.Level.LoseSystem", "Orvani.Lunaveils.Level.GUIPanelPlayOn", "a loss offers play-on only where the scene holds its panel"),
        ("Orvani.Lunaveils.Level.QuitSystem", "Orvani.Lunaveils.Level.CanvasGUIQuitMatchThree", "a quit after the first move asks through the quit window"),
        ("Orvani.Lunaveils.Level.MatchThreeFlowInstaller", "Orvani.Lunaveils.Level.MatchThreeLevelViews", "the flow's installer binds the level's views with the systems they show"),
    ];

    private static readonly Lazy<TypeReferences> Game = new(() => TypeReferences.Read(typeof(Orvani.Lunaveils.App.GameApp).Assembly.Location));

    /// <summary>The folder and sub-folder a type's source lies in; none for a file outside the ordered folders.</summary>
    private static (string Folder, string Sub)? PlaceOf(string type)
    {
        if (!Game.Value.SourceFiles.TryGetValue(type, out var files)) return null;
        foreach (var file in files)
        {
            var p = file.Replace('\\', '/');
            var at = p.LastIndexOf("/src/Lunaveils.Game/", StringComparison.Ordinal);
            if (at < 0 || p.Contains("/obj/", StringComparison.Ordinal)) continue;
            var parts = p[(at + "/src/Lunaveils.Game/".Length)..].Split('/');
            if (parts.Length >= 2 && Orders.ContainsKey(parts[0])) return (parts[0], parts.Length == 2 ? "" : parts[1]);
        }
        return null;
    }

    private static int Row(string folder, string sub) => Array.FindIndex(Orders[folder], row => row.Contains(sub));

    [Fact]
    public void Every_file_of_an_ordered_folder_lies_in_a_listed_sub_folder()
    {
        var faults = Game.Value.SourceFiles.Keys.Select(t => (Type: t, Place: PlaceOf(t)))
            .Where(e => e.Place is { } p && Row(p.Folder, p.Sub) < 0)
            .Select(e => $"{e.Type}: {e.Place!.Value.Folder}/{e.Place.Value.Sub} is in no row of the order")
            .Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void No_sub_folder_uses_a_sub_folder_above_it()
    {
        var allowed = Allowed.Select(a => (a.User, a.Used)).ToHashSet();
        var faults = new List<string>();
        foreach (var (user, used) in Game.Value.Uses.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (PlaceOf(user) is not { } from || Row(from.Folder, from.Sub) < 0) continue;
            foreach (var target in used.Order(StringComparer.Ordinal))
            {
                if (PlaceOf(target) is not { } to || to.Folder != from.Folder || allowed.Contains((user, target))) continue;
                if (Row(to.Folder, to.Sub) > Row(from.Folder, from.Sub)) faults.Add($"{from.Folder}/{from.Sub} -> {to.Sub}: {user} uses {target}");
            }
        }
        Assert.True(faults.Count == 0, faults.Count + " uses of a sub-folder above:" + Environment.NewLine + string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void Every_allowed_use_still_exists()
    {
        var stale = Allowed.Where(a => !(Game.Value.Uses.TryGetValue(a.User, out var used) && used.Contains(a.Used))).Select(a => a.User + " -> " + a.Used).ToList();
        Assert.True(stale.Count == 0, "Allowed but no longer used:" + Environment.NewLine + string.Join(Environment.NewLine, stale));
    }
}
