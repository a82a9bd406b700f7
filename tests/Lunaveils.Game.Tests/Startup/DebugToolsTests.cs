/*
 * Runs the whole game in a RoadWorld and presses the developer tools' own buttons, checking what
 * they change. Three tests start from Estate, which raises the saved level to 3 before opening the
 * estate scene; the spawn test opens the gameplay scene directly. Effects are read back through
 * the systems behind the buttons, such as LifeSystem, the scene's signals and the pooled objects.
 * Each test owns its world and disposes it, so no lives, signals or spawned copies carry over.
 */
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using Developments = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Developments;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The debug card on the estate and the spawn button in a level, in the whole game.</summary>
public sealed class DebugToolsTests
{
    /// <summary>
    /// The returned world is already settled on the estate, and the caller must dispose it.
    /// </summary>
    private static RoadWorld Estate(bool developer)
    {
        var road = new RoadWorld(new RoadOptions { Developer = developer });
        // Past the first launch, whose road would leave the estate for level 1.
        road.Resolve<PlayerStateDataMutator>().SetLevel(3);
        road.Open(Productions.ENVIRONMENT);
        road.Settle();
        return road;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_developer_build_carries_the_debug_tools_on_the_estate_and_in_a_level(bool developer)
    {
        using var road = Estate(developer);
        // An exact count, so the developer build also fails if a tool is created twice.
        var expected = developer ? 1 : 0;
        Assert.Equal(expected, road.World.FindAll<StateNameDebugLabel>().Count());
        Assert.Equal(expected, road.World.FindAll<ButtonDebugLevelSelect>().Count());
        Assert.Equal(expected, road.World.FindAll<ButtonDebugModifyLife>().Count());

        road.Open(Productions.GAMEPLAY);
        // Waits for the scene to be active and for its "Level" text to be filled, so the counts
        // below are not taken while the level is still being set up.
        road.Until(() => road.Active == Productions.GAMEPLAY && road.World.FindAll<Text>().Any(t => t.GameObject.Name == "Level" && t.Value.Length > 0));
        Assert.Equal(expected, road.World.FindAll<ButtonSpawnExplosion>().Count());
        // Expected to be empty for both values of developer: the save indicator is not one of the
        // tools this flag brings.
        Assert.Empty(road.World.FindAll<CanvasSaveIndicator>());
    }

    [Fact]
    public void The_life_buttons_step_the_players_lives_within_none_and_the_maximum()
    {
        using var road = Estate(developer: true);
        var life = road.Find<ButtonDebugModifyLife>();
        var lives = road.Resolve<LifeSystem>();
        var mutator = road.Resolve<PlayerStateDataMutator>();
        var max = lives.LifeAmountMax();
        // Lives start full, so the first increase below tests the upper limit: max stays max, two
        // decreases give max - 2, and one increase gives max - 1.
        Assert.Equal(max, lives.CurrentLife().Value);

        road.Tap(life.buttonIncrease!);
        Assert.Equal(max, lives.CurrentLife().Value);
        road.Tap(life.buttonDecrease!);
        road.Tap(life.buttonDecrease!);
        Assert.Equal(max - 2, lives.CurrentLife().Value);
        road.Tap(life.buttonIncrease!);
        Assert.Equal(max - 1, lives.CurrentLife().Value);

        mutator.SetLife(0);
        road.Tap(life.buttonDecrease!);
        Assert.Equal(0, lives.CurrentLife().Value);

        // Unlimited lives running, none is taken.
        mutator.SetLife(3);
        // Starting from 3 rather than 0 matters: a life wrongly taken would show as 2, while at 0
        // the lower limit would hide it.
        mutator.SetUnlimitedLifeRemainingTime(600);
        road.Tap(life.buttonDecrease!);
        Assert.Equal(3, lives.CurrentLife().Value);
    }

    [Fact]
    public void The_state_label_names_each_state_asked_for_and_the_level_select_button_goes_to_the_chooser()
    {
        using var road = Estate(developer: true);
        // An empty scene under the chooser's name is enough, because the test only checks that the
        // button leads there.
        road.World.Scenes.Register(new DelegateSceneDefinition(Developments.CHOOSE_LEVEL, _ => { }));
        var label = road.Find<StateNameDebugLabel>().stateNameDebugLabel!;
        Assert.Equal("MainMenu", label.Value);
        var asked = new List<EnumState>();
        var signals = road.World.Scenes.GetScene(Productions.ENVIRONMENT)!.Context!.Signals;
        signals.Subscribe<ChangeStateSignal>(s => asked.Add(s.State));

        road.Tap(road.World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.Settings));
        road.Settle();
        // Only the last signal is compared, since others may have been heard before it.
        Assert.Equal(EnumState.Settings, asked[^1]);
        Assert.Equal("Settings", label.Value);
        // The label shows the state the signal carries, so popping with None reads "None" and not
        // the name of the state below.
        signals.Fire(new ChangeStateSignal(EnumButtonBehavior.PopState, EnumState.None));
        Assert.Equal("None", label.Value);

        road.Tap(road.Find<ButtonDebugLevelSelect>());
        road.Until(() => road.Active == Developments.CHOOSE_LEVEL);
        Assert.Equal(Developments.CHOOSE_LEVEL, SceneLoaderWrapper.For(road.World).ToLoadSceneName);
    }

    [Fact]
    public void The_spawn_button_names_its_template_and_spawns_a_pooled_copy_at_the_origin()
    {
        using var road = new RoadWorld(new RoadOptions { Developer = true });
        road.Open(Productions.GAMEPLAY);
        road.Until(() => road.Active == Productions.GAMEPLAY && road.World.FindAll<Text>().Any(t => t.GameObject.Name == "Level" && t.Value.Length > 0));
        var spawn = road.Find<ButtonSpawnExplosion>();
        Assert.Equal(DebugOverlays.SpawnedEffect, spawn.buttonText!.Value);
        // Inactive copies are left out, because a pool may hold objects with the same id that are
        // not in use.
        int Spawned() => road.World.FindAll<DynamicPoolObject>().Count(p => p.poolObjectId == DebugOverlays.SpawnedEffect && p.GameObject.ActiveInHierarchy);
        var before = Spawned();

        road.Tap(spawn);

        Assert.Equal(before + 1, Spawned());
        // Last relies on FindAll listing the new copy after any earlier active ones.
        var copy = road.World.FindAll<DynamicPoolObject>().Last(p => p.poolObjectId == DebugOverlays.SpawnedEffect && p.GameObject.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Vector3.Zero, copy.Transform.Position);

        // Without a template the button does nothing.
        spawn.prefab = null;
        road.Tap(spawn);
        Assert.Equal(before + 1, Spawned());
    }
}
