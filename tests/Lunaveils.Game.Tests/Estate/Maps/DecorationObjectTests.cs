/*
 * Tests two separate things: a decoration component set up by hand in a scene, and lookups in the
 * older decoration table. For the first, Fixture writes the variant and quest documents and loads
 * the scene, then Place builds the object with its holder, outline and spawn point and binds it to
 * quests. The tests choose variants by their index in the quest's list and check the sprite,
 * outline and pooled particles. The table tests need no world and read one static table.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Physics;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Tests.Estate.Maps;

/// <summary>The decoration object as a scene component, as the map tools place it: its holder is there from the start.</summary>
public class DecorationObjectTests
{
    private static EstateWorldFixture Fixture()
    {
        var f = new EstateWorldFixture();
        f.Variant("A0");
        f.Write("Bundles/decorationdata/Sparkling.json",
            """{"Category":"Test","SubCategory":"Sparkling","DecorationObject":{"Sprite":"Fountain_Marble","LocalPosition":{"x":0,"y":0.25,"z":0}},"OneShotParticles":"sparkles"}""");
        f.Write("Bundles/decorationdata/None.json", """{"Category":"EMPTY","SubCategory":"None"}""");
        // The order here gives the indexes the tests use: 0 is a plain sprite, 1 is the empty
        // variant, and 2 is a sprite with particles.
        f.Quest("A", "A0", "None", "Sparkling");
        f.Load(Vector2.Zero);
        return f;
    }

    /// <summary>A placed decoration of quest A: a sprite holder and a tappable outline under it, a spawn point above it.</summary>
    private static DecorationObject Place(EstateWorldFixture f, out EdgeCollider2D outline, params string[] quests)
    {
        var go = f.Scene.CreateObject("Fountain");
        go.Transform.Position = new Vector3(2, 1, 0);
        // Holder and spawn point carry the names the runtime class declares, and both exist before
        // the decoration component is added.
        var holder = go.CreateChild(DecorationObjectRuntime.SpriteContainerName);
        holder.AddComponent<SpriteRenderer>();
        outline = holder.AddComponent<EdgeCollider2D>();
        outline.Loop = true;
        outline.Points = [new Vector2(-1, 0), new Vector2(0, 1), new Vector2(1, 0)];
        go.CreateChild(DecorationObjectRuntime.SpawnPointName).Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var decoration = go.AddComponent<DecorationObject>();
        var database = f.Context.Resolve<IQuestDataProvider>();
        // A state's sorting order is its place in the argument list. The database is what lets it
        // look up its quest's model.
        decoration.SetQuestStates([.. quests.Select((q, i) => new QuestState("Main", q, i) { database = database })]);
        return decoration;
    }

    [Fact]
    public void A_chosen_variant_shows_at_once_and_an_empty_one_clears_the_look_and_folds_the_outline_away()
    {
        using var f = Fixture();
        var decoration = Place(f, out var outline, "A");

        // No frame is stepped in this test, so the look has to change within the call itself.
        decoration.SetSelectedIndex(0);
        Assert.Equal(("Fountain_Marble", new Vector3(0, 0.5f, 0)), (decoration.SpriteHolder!.Sprite?.Name, decoration.SpriteHolder.Transform.LocalPosition));
        Assert.Equal(3, outline.Points.Count);

        decoration.SetSelectedIndex(1);
        Assert.Null(decoration.SpriteHolder.Sprite);
        Assert.Equal([Vector2.Zero], outline.Points); // nothing left to tap
        Assert.False(outline.OverlapPoint(new Vector2(2, 1.2f)));

        // Choosing a real variant after the empty one must bring the sprite back on the same
        // holder.
        decoration.SetSelectedIndex(2);
        Assert.Equal("Fountain_Marble", decoration.SpriteHolder.Sprite?.Name);
        Assert.Equal(2, decoration.SelectedIndex);
    }

    [Fact]
    public void An_active_quest_state_whose_quest_has_no_model_gives_way_to_the_first()
    {
        using var f = Fixture();
        var decoration = Place(f, out _, "A", "Unknown");
        // "Unknown" is bound to the decoration but has no quest document, so it is logged and
        // replaced by the first state. "Nope" is not bound at all, and that throws.
        f.ExpectError("There is no quest with id = Unknown");

        decoration.SetActiveQuestState("Unknown");
        Assert.Equal("A", decoration.ActiveQuestState.QuestId);
        Assert.Throws<KeyNotFoundException>(() => decoration.SetActiveQuestState("Nope"));
    }

    [Fact]
    public void The_shown_variants_one_shot_particles_play_from_the_pool_at_the_spawn_point_and_go_back_after_two_seconds()
    {
        using var f = Fixture();
        var decoration = Place(f, out _, "A");
        var pool = f.Scene.CreateObject("Pool").AddComponent<DynamicPoolManager>();

        decoration.SetSelectedIndex(0);
        // Index 0 names no particles, so nothing may be taken from the pool.
        decoration.PlayParticles(pool); // this variant has none
        Assert.Empty(pool.GameObject.Children);

        decoration.SetSelectedIndex(2);
        decoration.PlayParticles(pool);
        var played = Assert.Single(pool.GameObject.Children);
        Assert.True(played.ActiveSelf);
        // The object stands at (2, 1) and its spawn point is 0.5 above it, hence 1.5.
        Assert.Equal(new Vector3(2, 1.5f, 0), played.Transform.Position);
        Assert.True(played.GetComponent<ParticlesContainer>()!.ParticleSystems.All(p => p.GameObject.ActiveSelf));

        f.Host.Advance(1.9);
        Assert.True(played.ActiveSelf);
        // 1.9 and 0.2 seconds together pass the two-second limit, while 1.9 alone does not.
        f.Host.Advance(0.2);
        Assert.False(played.ActiveSelf); // back in its pool
        decoration.PlayParticles(pool);
        // Still a single child: the second play reuses the returned object and does not make
        // another.
        Assert.Same(played, Assert.Single(pool.GameObject.Children)); // and taken from it again
    }

    [Fact]
    public void The_converter_makes_the_plain_form_on_the_same_object_with_the_same_quest_states_and_id()
    {
        using var f = Fixture();
        var decoration = Place(f, out _, "A");
        decoration.ForceSetId("D-Fountain");

        var plain = new DecorationObjectConverter().ConvertToRuntimeType(decoration);

        // The plain form wraps the existing scene object and shares the list of states, so changes
        // to either are seen from both.
        Assert.Same(decoration.sceneObject, plain.sceneObject);
        Assert.Same(decoration.QuestStates, plain.QuestStates);
        Assert.Equal("D-Fountain", plain.ID);
    }
}

/// <summary>The older table of decorations: records by id and by variation, and the variations' names.</summary>
public class OlderDecorationRecordsTests
{
    /// <summary>
    /// "F2" is listed by both records on purpose, to show that the earlier record wins.
    /// </summary>
    private static readonly DecorationModelsSettings Table = new()
    {
        DecorationModels =
        [
            new OldDecorationModel { ID = "Fountain", DecorationNames = ["Stone", "Marble"], VariationIds = ["F1", "F2"] },
            new DecorationModelOld { ID = "Gazebo", DecorationNames = ["Rose"], VariationIds = ["G1", "F2"] },
        ],
    };

    [Theory]
    [InlineData("F1", "Fountain", "Stone")]
    [InlineData("F2", "Fountain", "Marble")] // the first record holding the variation
    [InlineData("G1", "Gazebo", "Rose")]
    [InlineData("X9", null, "X9")] // unknown: the id itself
    public void A_variation_is_found_in_the_first_record_that_lists_it_and_named_by_its_place_there(string variation, string? record, string name)
    {
        Assert.Equal(record, Table.GetModelByVariationId(variation)?.ID);
        // The variation's index in VariationIds picks the name at the same index: "F2" is at 1 in
        // the first record, which gives "Marble". In the second record index 1 would have no name.
        Assert.Equal(name, Table.GetVariationDecorationName(variation));
    }

    [Fact]
    public void A_record_is_found_by_its_id()
    {
        Assert.Equal(["Rose"], Table.GetModelById("Gazebo")!.DecorationNames);
        // An unknown id gives null and does not throw.
        Assert.Null(Table.GetModelById("Bench"));
    }
}
