/*
 * Tests how estate characters are created, placed and shown. The first tests use an NpcsController
 * that makes characters on demand from templates registered by EstateCast, keeps them, and turns
 * and positions them from quest data. Another instantiates the template of each NpcId directly and
 * checks its clips and components. The last builds a small quest file and checks that
 * CharactersManager switches game objects on and off as quests open, by the keys in its
 * dictionary.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using NpcId = Orvani.Lunaveils.Foundation.GameConstants.NpcId;

namespace Orvani.Lunaveils.Tests.Estate;

public class NpcTests
{
    /// <summary>A scene whose "Game" registry knows Hector and Amelia from the estate's own templates.</summary>
    private static NpcsController Registry(EstateFixture f)
    {
        // The templates are registered before the scene loads. The second callback supplies the
        // bindings and the first resolves the controller from them by its id, which is how the
        // local gets its value before the method returns. Tommy is left out on purpose: the
        // unknown-character test depends on it.
        EstateCast.Register(f.World);
        NpcsController registry = null!;
        f.Load(ctx => registry = ctx.Context.ResolveId<NpcsController>(NpcsController.GameId), b =>
        {
            b.BindInstance(new NpcsController.DataSettings([new(NpcId.Hector, EstateCast.NpcTemplate(NpcId.Hector)), new(NpcId.Amelia, EstateCast.NpcTemplate(NpcId.Amelia))]));
            b.BindWithId<NpcsController>(NpcsController.GameId);
        });
        return registry;
    }

    [Fact]
    public void A_character_is_made_once_from_its_template_and_kept()
    {
        using var f = new EstateFixture();
        var registry = Registry(f);
        // Being listed in DataSettings is not enough for HasNpc; the character counts once
        // GetNpcInstance has made it.
        Assert.False(registry.HasNpc(NpcId.Hector));

        var first = registry.GetNpcInstance(NpcId.Hector);
        var second = registry.GetNpcInstance(NpcId.Hector);

        Assert.Same(first, second);
        Assert.Equal(NpcId.Hector, first.Id);
        Assert.Equal(EstateCast.NpcTemplate(NpcId.Hector), first.Name);
        Assert.True(registry.HasNpc(NpcId.Hector));
        Assert.Equal([first], registry.GetActiveNpcs());
        Assert.Same(f.World.Scenes.ActiveScene, first.GameObject.Scene);
    }

    [Fact]
    public void An_unknown_character_is_an_error_naming_it()
    {
        using var f = new EstateFixture();
        var registry = Registry(f);

        var error = Assert.Throws<KeyNotFoundException>(() => registry.GetNpcInstance(NpcId.Tommy));

        Assert.Equal("No NPC found with id: Tommy", error.Message);
        // The failed request must leave no half-made entry behind.
        Assert.False(registry.HasNpc(NpcId.Tommy));
    }

    [Fact]
    public void Setting_up_a_hidden_character_still_turns_and_places_it()
    {
        using var f = new EstateFixture();
        var registry = Registry(f);
        // The projection flattens an iso point to two world coordinates, so the quest data holds
        // no height. SetupNpc has to recover the iso position on the floor, y = 0, which is why x
        // and z are compared to four decimals after the round trip and y exactly.
        var world = IsoProjection.Default.IsoToWorld(new Vector3(3, 0, 1));

        registry.SetupNpc(new NpcsQuestManager.NpcData(NpcId.Amelia, new Vector3(world, 0), Direction.NorthEast), show: false);

        var amelia = registry.GetNpcInstance(NpcId.Amelia);
        Assert.False(amelia.GameObject.ActiveSelf);
        // North-east has no clip of its own: it plays the diagonal back view mirrored, which is
        // what the negative x scale below checks.
        Assert.Equal("idle_diagonal_back", amelia.GetComponent<FlipBookAnimation>()!.AnimationName);
        Assert.True(amelia.Transform.LocalScale.X < 0);
        var at = amelia.IsoTransform.Position;
        Assert.Equal(3f, at.X, 4);
        Assert.Equal(0f, at.Y);
        Assert.Equal(1f, at.Z, 4);

        // Hector is made here so that ActivateNpcs has a second character to handle besides the
        // hidden Amelia.
        registry.GetNpcInstance(NpcId.Hector);
        registry.ActivateNpcs(true);
        Assert.All(registry.GetActiveNpcs(), n => Assert.True(n.GameObject.ActiveSelf));
    }

    [Fact]
    public void Every_story_character_of_the_estate_has_a_walk_and_an_idle_clip_for_each_view()
    {
        using var f = new EstateFixture();
        EstateCast.Register(f.World);
        f.Load(_ => { });
        var templates = Enum.GetValues<NpcId>().Select(EstateCast.NpcTemplate);

        foreach (var template in templates)
        {
            var character = f.World.Templates.Instantiate(template, f.World.Scenes.ActiveScene!);
            var clips = character.GetComponent<FlipBookAnimation>()!.Clips.Keys.Order();
            // Five views with two clips each make ten names. Five are enough for eight directions,
            // since front and back serve one each and the three others serve two by mirroring: 2 +
            // 3 * 2 = 8. Both sides are sorted because dictionary keys have no promised order.
            Assert.Equal(
                new[] { "back", "diagonal_back", "diagonal_front", "front", "side" }.SelectMany(v => new[] { "idle_" + v, "walk_" + v }).Order(),
                clips);
            Assert.NotNull(character.GetComponent<CharacterAnimatorEightDirection>());
            Assert.NotNull(character.GetComponent<AgentAnimation>());
        }
    }

    [Fact]
    public void The_characters_shown_are_exactly_those_of_the_active_quests()
    {
        using var f = new Tests.Story.StoryFixture();
        // q1 requires nothing and so is open from the start, while q2 and q3 wait for qa and qb,
        // which name no characters themselves. "Nobody" has no game object, which checks that a
        // name missing from the dictionary is passed over.
        f.QuestFile("""
            [{"questID":"q1","require":[],"activeNPC":["Amelia","Nobody"]},
             {"questID":"qa","require":[]},{"questID":"q2","require":["qa"],"activeNPC":["Tommy"]},
             {"questID":"qb","require":[]},{"questID":"q3","require":["qb"],"activeNPC":["Hector"]}]
            """);
        var quests = f.Quests;
        CharactersManager manager = null!;
        var characters = new Dictionary<string, GameObject>();
        f.Load(ctx =>
        {
            foreach (var key in new[] { "Hector", "Amelia", "Tommy" }) characters[key] = ctx.CreateObject(key);
            var go = ctx.CreateObject("Characters");
            manager = go.AddComponent<CharactersManager>();
            foreach (var (key, character) in characters) manager.CharactersDictionary[key] = character;
        });

        // Until the story is loaded the manager leaves the characters as they are, so three steps
        // hide none of them.
        f.Step(3);
        Assert.All(characters.Values, c => Assert.True(c.ActiveSelf));

        Assert.True(f.LoadStory().Ok);
        f.Step();
        Assert.Equal(["Amelia"], Shown(characters));

        // Removing qa meets q2's requirement, and AddQuest then opens q2. Tommy must appear
        // without a further step, and Amelia must stay because q1 is still active.
        quests.RemoveQuest("qa");
        quests.AddQuest();
        Assert.Equal(["Amelia", "Tommy"], Shown(characters));

        // A disabled manager no longer reacts: q3 opens, yet Hector stays hidden and the other two
        // stay visible.
        manager.Enabled = false;
        quests.RemoveQuest("qb");
        quests.AddQuest();
        Assert.Equal(["Amelia", "Tommy"], Shown(characters));
    }

    /// <summary>
    /// Reads each object's own active flag and sorts the names, so the expected lists must be
    /// alphabetical.
    /// </summary>
    private static IEnumerable<string> Shown(Dictionary<string, GameObject> characters)
        => characters.Where(c => c.Value.ActiveSelf).Select(c => c.Key).Order();
}
