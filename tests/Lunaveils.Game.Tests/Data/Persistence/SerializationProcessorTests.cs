/*
 * Checks how sprite renderers and transforms are turned into text and back, and how single values
 * are kept in files. Sprites are restored through a decoration look-up that answers later, so the
 * Gateway double holds back each request until the test calls AnswerAll. That makes the state
 * before and after the answer visible. The file tests need no scene objects and use only the
 * temporary folder.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Tests.Foundation.Objects;

namespace Lunaveils.Game.Tests.Data.Persistence;

/// <summary>The surrogates of sprites and transforms, and the file save of single values.</summary>
public sealed class SerializationProcessorTests : IDisposable
{
    /// <summary>
    /// Keeps requests unanswered until told, so a test decides when the look-up ends. The direct
    /// look-up finds nothing, so a sprite can only come from the delayed one.
    /// </summary>
    private sealed class Gateway : IDecorationGateway
    {
        public Dictionary<string, DecorationModel> Models { get; } = new();
        public List<(string Name, Action<DecorationModel?>? Answer)> Pending { get; } = new();

        public DecorationModel? GetDecorationByFileName(string fileName) => null;

        public void GetDecorationByFileNameAsync(string fileName, Action<DecorationModel?>? callback) => Pending.Add((fileName, callback));

        /// <summary>
        /// Answers in the order of the requests, with null for a name that has no model. A callback
        /// must not ask for another decoration, because adding to Pending during the loop makes the
        /// enumeration throw.
        /// </summary>
        public void AnswerAll()
        {
            foreach (var (name, answer) in Pending) answer?.Invoke(Models.GetValueOrDefault(name));
            Pending.Clear();
        }
    }

    private readonly TestWorld _world = new();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The painter draws nothing; the tests only care which sprite object a renderer holds.
    /// </summary>
    private static Sprite Picture(string name) => Sprite.FromPainter(name, Vector2.One, (_, _, _) => { });

    [Fact]
    public void A_renderer_without_a_sprite_is_written_as_Empty_and_restored_without_one_keeping_its_order()
    {
        var processor = new SpriteSerializationProcessor(new Gateway());
        var renderer = _world.World.CreateObject("tree").AddComponent<SpriteRenderer>();
        renderer.SortingOrder = 12;

        var text = processor.SerializeToString(renderer);
        var restored = _world.World.CreateObject("copy").AddComponent<SpriteRenderer>();
        // An old sprite is set first, so the null checked below proves that restoring clears it.
        restored.Sprite = Picture("old");
        processor.DeserializeToObject(text, restored);

        Assert.Equal("""{"TextureName":"Empty","Order":12}""", text);
        // The gateway was never told to answer, so the name Empty must clear the sprite without
        // waiting for a look-up.
        Assert.Null(restored.Sprite);
        Assert.Equal(12, restored.SortingOrder);
    }

    [Fact]
    public void A_sprite_is_restored_from_its_decoration_model_when_the_look_up_answers_and_cleared_when_none_exists()
    {
        var gateway = new Gateway();
        var icon = Picture("fountain-icon");
        gateway.Models["fountain"] = new DecorationModel { PreviewIcon = icon };
        var processor = new SpriteSerializationProcessor(gateway);
        var found = _world.World.CreateObject("a").AddComponent<SpriteRenderer>();
        var missing = _world.World.CreateObject("b").AddComponent<SpriteRenderer>();
        missing.Sprite = Picture("stale");

        // One renderer is restored from the surrogate object and the other from text, so both ways
        // in are covered.
        processor.ConvertFromSurrogateObject(new SpriteRendererSurrogate { TextureName = "fountain", Order = 3 }, found);
        processor.DeserializeToObject("""{"TextureName":"bench","Order":4}""", missing);
        // The orders are applied at once, while the sprites still wait for the answer.
        Assert.Equal((3, 4), (found.SortingOrder, missing.SortingOrder));
        Assert.Null(found.Sprite);
        // Fountain has a model and gets its icon; bench has none, so the null answer removes the
        // stale sprite.
        gateway.AnswerAll();

        Assert.Same(icon, found.Sprite);
        Assert.Null(missing.Sprite);
    }

    [Fact]
    public void A_transform_surrogate_puts_a_child_of_a_moved_parent_at_the_stored_world_place_with_its_local_scale()
    {
        var processor = new TransformProcessor();
        var source = _world.World.CreateObject("source").Transform;
        source.Position = new Vector3(3, -2, 1);
        source.Rotation = 30;
        source.LocalScale = new Vector3(2, 2, 1);
        var text = processor.SerializeToString(source);

        var parent = _world.World.CreateObject("parent");
        // The parent is moved and turned so that world and local values differ. If the stored 30
        // degrees were taken as local, the child would stand at 90 + 30 = 120 in the world.
        parent.Transform.Position = new Vector3(10, 10, 0);
        parent.Transform.Rotation = 90;
        var child = parent.CreateChild("child").Transform;
        processor.DeserializeToObject(text, child);

        Assert.Equal(["Position", "Scale", "Rotation"], JObject.Parse(text).Properties().Select(p => p.Name));
        // The transform's angle is a single number, but it is stored as a quaternion with four
        // parts, in this order.
        Assert.Equal(["x", "y", "z", "w"], ((JObject)JObject.Parse(text)["Rotation"]!).Properties().Select(p => p.Name));
        // Going through the parent's rotation costs float accuracy, so place and angle are
        // compared with a tolerance. The scale is taken over as a local value and must match
        // exactly.
        Assert.True(Vector3.Distance(new Vector3(3, -2, 1), child.Position) < 1e-4f);
        Assert.Equal(30, child.Rotation, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.LocalScale);
        Assert.Equal(typeof(Lunaveils.Engine.Core.Transform), processor.GetProcessedType());
    }

    [Fact]
    public void A_value_saved_to_a_file_is_read_back_and_a_missing_file_reads_as_none()
    {
        var history = new Dictionary<string, string> { ["receipt-1"] = "coins_100" };

        BinarySave<Dictionary<string, string>>.Save(history, "OVIAP-UIAP.dat", _folder.Paths);

        Assert.Equal(history, BinarySave<Dictionary<string, string>>.Load("OVIAP-UIAP.dat", _folder.Paths));
        // The stored file is JSON text, whatever the class is called.
        Assert.StartsWith("{", File.ReadAllText(Path.Combine(_folder.Paths.DataDirectory, "OVIAP-UIAP.dat")));
        Assert.Null(BinarySave<Dictionary<string, string>>.Load("absent.dat", _folder.Paths));
        // Exactly one file may remain: saving leaves no helper file behind, and loading an absent
        // one does not create it.
        Assert.Equal(["OVIAP-UIAP.dat"], Directory.GetFiles(_folder.Paths.DataDirectory).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../outside.dat")]
    [InlineData("sub/inner.dat")]
    [InlineData("..")]
    [InlineData("")]
    public void A_file_name_that_is_not_a_plain_name_is_refused(string fileName)
    {
        // Throws accepts ArgumentException itself and no derived type. A name with a folder part
        // is refused even where it would stay below the data folder, and loading follows the same
        // rule as saving.
        Assert.Throws<ArgumentException>(() => BinarySave<int>.Save(1, fileName, _folder.Paths));
        Assert.Throws<ArgumentException>(() => BinarySave<int>.Load(fileName, _folder.Paths));
    }
}
