/*
 * Runs the drawing code against a recording backend and checks the recorded commands and computed
 * rectangles, so no real screen is needed. Each drawing test makes its own backend, draws between
 * BeginFrame and EndFrame and then reads the command list. The remaining tests work on plain
 * values: the tile palette and the button's face rectangle.
 */
using System.Numerics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Lunaveils.Game.Tests.Foundation;

public class StyleKitTests
{
    public static TheoryData<IconKind> AllIcons => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Every_icon_draws_inside_its_box(IconKind kind)
    {
        // With centre (500, 700) and size 120 the box spans 440 to 560 across and 640 to 760 down;
        // the negative inset widens it by one unit on each side as tolerance.
        var b = new RecordingRenderBackend();
        var center = new Vector2(500f, 700f);
        const float size = 120f;
        b.BeginFrame(Color.Black);
        Icons.Draw(kind, b, center, size, Palette.Gold, Palette.Outline);
        b.EndFrame();

        Assert.NotEmpty(b.Commands);
        var box = Rect.FromCenter(center, new Vector2(size)).Inset(-1f);
        Assert.All(b.Commands, c => Assert.True(box.Contains(c.Bounds), $"{kind}: {c.Kind} at {c.Bounds} leaves {box}"));
        Assert.Contains(b.Commands, c => c.Color == Palette.Outline);
    }

    [Fact]
    public void Tile_colours_are_clearly_different_from_each_other()
    {
        var tiles = Palette.TileColors;
        Assert.Equal(6, tiles.Count);
        for (var i = 0; i < tiles.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no tile with itself, so six colours
            // give 15 pairs.
            for (var j = i + 1; j < tiles.Count; j++)
            {
                var d = Math.Abs(tiles[i].R - tiles[j].R) + Math.Abs(tiles[i].G - tiles[j].G) + Math.Abs(tiles[i].B - tiles[j].B);
                Assert.True(d > 90, $"tiles {i} and {j} are too alike ({d})");
            }
        }
    }

    [Fact]
    public void A_long_button_label_is_shrunk_to_fit_the_face()
    {
        var b = new RecordingRenderBackend();
        var rect = new Rect(100f, 100f, 300f, 120f);
        b.BeginFrame(Color.Black);
        var face = StyleKit.DrawButton(b, rect, ButtonStyle.Primary, "Continue playing now", FontHandle.Builtin, 60f, pressed: false);
        b.EndFrame();

        // Commands keep their drawing order, so the last text command is the topmost one.
        var label = b.OfKind(RenderCommandKind.Text).Last();
        Assert.True(label.Bounds.Width <= face.Width, $"label {label.Bounds.Width} wider than face {face.Width}");
        Assert.Equal(face.Center.X, label.Bounds.Center.X, 2);
    }

    [Fact]
    public void A_pressed_button_sinks_but_stays_inside_its_rect()
    {
        var rect = new Rect(0f, 0f, 200f, 100f);
        var up = StyleKit.ButtonFace(rect, ButtonStyle.Primary, pressed: false);
        var down = StyleKit.ButtonFace(rect, ButtonStyle.Primary, pressed: true);

        Assert.True(down.Y > up.Y);
        Assert.True(rect.Contains(down) && rect.Contains(up));
    }
}
