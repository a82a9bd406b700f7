/*
 * Opens the real level scene inside the game's project container, rather than the test fixture,
 * and checks that its services resolve and a special can go off there.
 */
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.Tests.Startup;

namespace Orvani.Lunaveils.Tests.Specials;

public class LevelInGameProjectTests
{
    [Fact]
    public void The_level_scene_opened_in_the_game_s_project_container_builds_its_board_and_its_specials_go_off()
    {
        using var road = new RoadWorld();
        road.Open(MatchThreeScene.SceneName);
        road.Host.Step(2);

        var context = road.World.Scenes.ActiveScene!.Context!;
        Assert.True(road.Find<TileController>().BoardBuilt);
        var board = context.Resolve<MatchThreeBoard>();
        var tile = board.GetTileOn(3, 3)!;
        // The cell is emptied first, so the special is spawned into a free one.
        tile.DespawnTileOnly();
        var area = (ExplosiveTile)context.Resolve<TileSpawnerSystem>().SpawnTileOn(3, 3, context.Resolve<MatchThreeAssets>().GetExplosiveData(ExplosiveType.AREA)!, true);

        // Goes through the tile's own despawn, and the explosion must be registered in the shared
        // state right away, without another step.
        area.Despawn(area.tileEntityData, false, false, true, NeighbourDirection.SELF, null);

        Assert.Single(context.Resolve<BoardSharedState>().activeExplosionRadii);
    }
}
