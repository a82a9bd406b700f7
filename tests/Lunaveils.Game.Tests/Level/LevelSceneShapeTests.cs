using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Tests.Board;
using Orvani.Lunaveils.Tests.Startup;
using static Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>
/// The level scene's own container is one shape: opened on its own or from the estate's Play it binds the same, and in
/// a level world of the tests it binds nothing the game's lacks.
/// </summary>
public class LevelSceneShapeTests
{
    private static string[] Shape(Context scene) => scene.Bindings.Select(b => $"{b.Type.FullName} {b.Id} {b.WithInterfaces}").Order(StringComparer.Ordinal).ToArray();

    private static string[] OpenedOnItsOwn()
    {
        using var road = new RoadWorld(new RoadOptions { Level = 2 });
        road.Open(Productions.GAMEPLAY);
        road.Until(() => road.Active == Productions.GAMEPLAY && road.TryFind<Orvani.Lunaveils.Level.CanvasGUIGame>() is { levelText.Length: > 0 });
        return Shape(road.World.Scenes.ActiveScene!.Context!);
    }

    private static string[] OpenedFromTheEstate()
    {
        using var road = new RoadWorld();
        LaunchedLevelTests.PlayLevelTwoFromTheEstate(road);
        return Shape(road.World.Scenes.ActiveScene!.Context!);
    }

    [Fact]
    public void The_level_scene_binds_the_same_opened_on_its_own_as_from_the_estate_and_a_test_world_adds_nothing_to_it()
    {
        var own = OpenedOnItsOwn();
        Assert.Equal(own, OpenedFromTheEstate());

        using var fixture = new BoardFixture(FixtureLevels.Build(Windows.LevelWindowsFixture.Board5));
        // What the project brings in the game (player data, lives, tutorial record) the test world's project brings too.
        Assert.Empty(Shape(fixture.Context).Except(own));
    }
}
