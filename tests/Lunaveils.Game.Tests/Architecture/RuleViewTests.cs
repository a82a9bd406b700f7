namespace Lunaveils.Game.Tests.Architecture;

/// <summary>
/// In the board, the specials and the level, the rule code draws nothing: no file of it uses a view type, in its
/// compiled code (read per source file from the PDB). A view type is one of the engine's drawing and UI namespaces or
/// a type of the game's view folders; the rule code is the folders and files listed below, which grows as rules leave
/// the scene components that still draw.
/// </summary>
public sealed class RuleViewTests
{
    private const string Game = "/src/Lunaveils.Game/";

    private static readonly Lazy<TypeReferences> Compiled = new(() => TypeReferences.Read(typeof(Orvani.Lunaveils.App.GameApp).Assembly.Location));

    /// <summary>The engine's namespaces that draw: pictures, UI, the backend, animation, the frame, iso placement, cutscenes.</summary>
    private static readonly string[] ViewNamespaces =
    [
        "Lunaveils.Engine.Graphics.", "Lunaveils.Engine.UI.", "Lunaveils.Engine.Rendering.", "Lunaveils.Engine.Animation.",
        "Lunaveils.Engine.Frame.", "Lunaveils.Engine.Iso.", "Lunaveils.Engine.Cutscenes.",
    ];

    /// <summary>The game's folders that draw: the board's and the specials' views and effects, the level's screens, the UI and the look.</summary>
    private static readonly string[] ViewFolders =
    [
        "Board/View/", "Specials/View/", "Specials/Effects/", "Level/UI/", "Level/Windows/", "Level/Tutorials/", "UI/", "Foundation/Style/",
    ];

    /// <summary>The rule code: whole folders (ending in '/') and single files.</summary>
    private static readonly string[] Rules =
    [
        // The match scan and move search, and the level's signals.
        "Level/Matching/", "Board/Signals/",
        // The board's state, queries and pulls, and its registry.
        "Board/Tile.Queries.cs", "Board/Tile.Touch.cs", "Board/GridTile.Pull.cs", "Board/MatchThreeBoard.cs", "Board/BoardPool.cs",
        "Board/BoardInvariants.cs", "Board/BoardSharedState.cs", "Board/BoardTypes.cs", "Board/FlipPair.cs",
        "Board/Motion.cs", "Board/PullHold.cs", "Board/LevelBoardValidator.cs", "Board/TileSpawner.cs", "Board/TileSpawnerSystem.cs",
        "Board/MatchThreeBoardIniatorSystem.cs", "Board/MatchThreeBoardBorderIniatorSystem.cs", "Board/BoardMirror.cs", "Board/WayoutGrid.cs",
        // The board's hits and its events.
        "Board/Tile.Hits.cs", "Board/GridTile.Events.cs", "Board/MatchThreeBoard.Events.cs",
        // The level's shared state: settings, goals, the rule, the match records.
        "Board/Shared/BookKeepingMatchThreeData.cs", "Board/Shared/GameRule.cs", "Board/Shared/Goals.cs", "Board/Shared/MatchThreeAssets.cs",
        "Board/Shared/MatchThreeSetting.cs", "Board/Shared/SmartBomb.cs", "Board/Shared/Solution.cs", "Board/Shared/SwapTilePair.cs",
        // The elements' own rules.
        "Board/Elements/Chocolate.cs", "Board/Elements/CloverReceiver.cs", "Board/Elements/Hoppler.cs", "Board/Elements/SmallKinds.cs",
        // The specials' making and the plain explosion, the turn loop of explosions and the bonus phase.
        "Specials/SmartBombController.cs", "Specials/ExplosionRadius.cs", "Specials/ExplosionTurnLoop.cs", "Specials/Bonus/BonusBombSystem.cs",
        "Specials/Bonus/BonusBombSpawner.cs", "Specials/StripeBombController.cs", "Specials/EffectSignals.cs",
        // The blasts of the musician, the rocket, the rainbow and the shovel; what they show goes out as signals and effects.
        "Specials/AreaBombRadius.cs", "Specials/Flying/FlyingBombRadius.cs", "Specials/Rainbow/RainbowRadius.cs", "Specials/Tools/ShovelRadii.cs",
        // The level's turn, rules, goals, cost, boosters and reshuffle.
        "Level/Flow/MatchThreeRunningSystem.cs", "Level/Flow/TimeAttackRule.cs", "Level/Flow/MatchThreeGoalController.cs",
        "Level/Flow/MatchThreeCostController.cs", "Level/Flow/MatchThreeDataInitiator.cs", "Level/Flow/BoosterSystem.cs",
        "Level/ReshuffleSystem.cs", "Level/LevelMechanics.cs", "Level/LaunchedLevel.cs", "Level/BookKeepingMatchThreeLoadData.cs", "Level/LoadoutData.cs",
    ];

    private static string? GamePath(string file)
    {
        var at = file.LastIndexOf(Game, StringComparison.Ordinal);
        return at < 0 || file.Contains("/obj/", StringComparison.Ordinal) ? null : file[(at + Game.Length)..];
    }

    private static bool IsRule(string path) => Rules.Any(r => r.EndsWith('/') ? path.StartsWith(r, StringComparison.Ordinal) : path == r);

    /// <summary>The game's types compiled from a view folder.</summary>
    private static readonly Lazy<HashSet<string>> GameViews = new(() => Compiled.Value.SourceFiles
        .Where(e => e.Value.Select(GamePath).OfType<string>().Any(p => ViewFolders.Any(v => p.StartsWith(v, StringComparison.Ordinal))))
        .Select(e => e.Key).ToHashSet(StringComparer.Ordinal));

    private static IEnumerable<string> ViewsUsedBy(IReadOnlySet<string> used)
        => used.Where(u => GameViews.Value.Contains(u) || ViewNamespaces.Any(n => u.StartsWith(n, StringComparison.Ordinal))).Order(StringComparer.Ordinal);

    private static IEnumerable<(string Path, IReadOnlySet<string> Used)> GameFiles()
        => Compiled.Value.FileUses.Select(e => (Path: GamePath(e.Key), Used: e.Value)).Where(e => e.Path is not null).Select(e => (e.Path!, e.Used));

    [Fact]
    public void No_rule_file_uses_a_view_type()
    {
        var faults = GameFiles().Where(f => IsRule(f.Path) && ViewsUsedBy(f.Used).Any())
            .Select(f => $"{f.Path} uses {string.Join(", ", ViewsUsedBy(f.Used))}").Order(StringComparer.Ordinal).ToList();

        Assert.True(faults.Count == 0, faults.Count + " rule files use view types:" + Environment.NewLine + string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void Every_listed_rule_folder_and_file_holds_code_and_no_view_folder()
    {
        var paths = GameFiles().Select(f => f.Path).ToList();
        var stale = Rules.Where(r => !paths.Any(p => r.EndsWith('/') ? p.StartsWith(r, StringComparison.Ordinal) : p == r)).ToList();
        var inViews = Rules.Where(r => ViewFolders.Any(v => r.StartsWith(v, StringComparison.Ordinal))).ToList();

        Assert.True(stale.Count == 0, "Listed as rule code but compiled from no file:" + Environment.NewLine + string.Join(Environment.NewLine, stale));
        Assert.Empty(inViews);
    }

    /// <summary>The reader sees a view use where there is one, so an empty answer above means no use.</summary>
    [Theory]
    [InlineData("Board/Tile.cs", "Lunaveils.Engine.Graphics.SpriteRenderer")]
    [InlineData("Board/Tile.cs", "Orvani.Lunaveils.Board.View.TileFrameAnimator")]
    [InlineData("Level/Input/PlayerInputController.cs", "Lunaveils.Engine.UI.EventSystem")]
    public void The_file_reader_finds_the_view_types_a_file_uses(string path, string view)
    {
        var (_, used) = Assert.Single(GameFiles(), f => f.Path == path);

        Assert.Contains(view, ViewsUsedBy(used));
    }
}
