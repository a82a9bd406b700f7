using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Tests.Startup;
using static Orvani.Lunaveils.Foundation.ZORConstants.Scenes;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>The level scene opened with a level asked for at launch, in the whole game of a player at level 1.</summary>
public class LaunchedLevelTests
{
    [Fact]
    public void A_level_asked_for_at_launch_is_played_and_shown_in_place_of_the_players_next_level()
    {
        using var road = new RoadWorld(new RoadOptions { Level = 24 });
        road.Open(Productions.GAMEPLAY);
        // Its how-to-play page holds the level before play, so the HUD being filled in is the sign it started.
        road.Until(() => road.Active == Productions.GAMEPLAY && road.World.FindAll<Text>().Any(t => t.GameObject.Name == "Level" && t.Value.Length > 0));
        var context = road.World.Scenes.ActiveScene!.Context!;

        Assert.Equal("Level 24", context.Resolve<LevelData>().LevelName);
        Assert.Contains(road.World.FindAll<Text>(), t => t.GameObject.Name == "Level" && t.Value == "Level 24");
        Assert.Equal(1, road.World.ProjectContext.Resolve<PlayerLevelProgressSystem>().GetLevelValue());
        // Level 1's tutorial belongs to level 1, not to the player who is at level 1.
        Assert.Empty(context.Resolve<Orvani.Lunaveils.Level.GameplayTutorialManager>().takenSequences);
    }

    [Fact]
    public void With_a_level_asked_for_at_launch_the_estates_Play_still_plays_the_players_own_level_with_its_tutorial()
    {
        using var road = new RoadWorld(new RoadOptions { Level = 24 });
        PlayLevelTwoFromTheEstate(road);
        var context = road.World.Scenes.ActiveScene!.Context!;

        Assert.Equal("Level 2", context.Resolve<LevelData>().LevelName);
        Assert.Equal("Level 2", road.Find<Orvani.Lunaveils.Level.CanvasGUIGame>().levelText);
        Assert.NotEmpty(context.Resolve<Orvani.Lunaveils.Level.GameplayTutorialManager>().takenSequences);
    }

    /// <summary>A player at level 2 taps the estate's Play, then the loadout's, until the level's HUD is filled in.</summary>
    internal static void PlayLevelTwoFromTheEstate(RoadWorld road)
    {
        road.Resolve<PlayerStateDataMutator>().SetLevel(2);
        // Past the first task's estate tutorial, which would otherwise hold the estate.
        road.Resolve<PlayerTutorialDataMutator>().ClearTutorialEnvironment("ENVIRONMENT_DECORATE_1");
        road.Open(Productions.ENVIRONMENT);
        road.Settle();
        road.Tap(road.Find<Orvani.Lunaveils.Estate.EnvironmentViewController>().playButton!);
        road.Settle();
        road.Tap(road.Find<Orvani.Lunaveils.Level.CanvasGUILoadoutBooster>().buttonPlay!);
        road.Until(() => road.Active == Productions.GAMEPLAY && road.TryFind<Orvani.Lunaveils.Level.CanvasGUIGame>() is { levelText.Length: > 0 });
    }
}
