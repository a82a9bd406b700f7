/*
 * Assembles a single scene for checking the engine's drawing, animation and UI by eye. Build
 * creates a camera and then calls four independent helpers for the backdrop, the isometric blocks,
 * the moving effects and the widgets; none of them uses what another made. World objects are drawn
 * by painter callbacks that read the camera or their own transform when called, so animators and
 * tweens only have to change the transform. The widgets sit on a canvas of their own, with
 * starting values set here and no handlers attached.
 */
using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// A developer scene that shows every piece of the presentation layer at once: widgets, an animator,
/// tweens, particles, the camera and iso depth sorting.
/// </summary>
public sealed class SandboxScene : SceneDefinition
{
    public const string SceneName = "Sandbox";

    public override string Name => SceneName;

    public override void Build(SceneBuildContext ctx)
    {
        var camera = ctx.CreateObject("Main Camera").AddComponent<CameraView>();
        camera.OrthographicSize = 9.6f;

        BuildBackdrop(ctx);
        BuildIsoGarden(ctx);
        BuildEffects(ctx);
        BuildWidgets(ctx);
    }

    /// <summary>A night-sky gradient behind the world, filling whatever the camera shows.</summary>
    private static void BuildBackdrop(SceneBuildContext ctx)
    {
        var sky = ctx.CreateObject("Backdrop").AddComponent<CustomDrawable>();
        sky.SortingLayerName = "Background";
        // Reads the viewport at each paint instead of keeping a size, so the sky still fills the
        // view after the camera changes.
        sky.Painter = (c, _) =>
        {
            var view = c.Camera.Viewport;
            c.Backend.FillRectGradientV(view, Palette.NightTop, Palette.NightBottom);
            // The glow is centred a third of the way down the view. Its radius of 0.45 of the
            // width makes it 90% as wide as the view, and its colour fades to full transparency at
            // the rim, so no edge shows.
            c.Backend.FillRadialGradient(new Vector2(view.Center.X, view.Y + view.Height * 0.33f), view.Width * 0.45f,
                Palette.Glow.WithAlpha(0.35f), Palette.Glow.WithAlpha(0f));
        };
    }

    /// <summary>Little isometric blocks, drawn back to front by the depth sorter.</summary>
    private static void BuildIsoGarden(SceneBuildContext ctx)
    {
        var projection = new IsoProjection(1.3f);
        var boxes = new List<IsoBox>();
        // Goes over a 4 by 4 grid and leaves out the cells where x + z is 1 or 4, which keeps 11
        // of 16 blocks. Since 7x + 3z leaves the same remainder by 3 as x, the height depends on x
        // alone: 1, 1.7, 2.4 and 1 again for x from 0 to 3. The first vector's y is half the
        // height (1.2 for 2.4), so the blocks share one ground level.
        for (var x = 0; x < 4; x++)
            for (var z = 0; z < 4; z++)
                if ((x + z) % 3 != 1) boxes.Add(new IsoBox(new Vector3(x, 0.5f + ((x * 7 + z * 3) % 3) * 0.35f, z), new Vector3(1, 1 + ((x * 7 + z * 3) % 3) * 0.7f, 1)));
        // Receives indices into boxes, in the order to draw them. The sort runs once, here, and
        // the painter keeps using both lists, so a block that is moved or added later needs a new
        // sort.
        var order = new List<int>();
        IsoDepthSorter.Sort(boxes, projection, order);
        var garden = ctx.CreateObject("Iso Garden");
        garden.Transform.Position = new Vector3(0, 2.2f, 0);
        var drawer = garden.AddComponent<CustomDrawable>();
        drawer.SortingLayerName = "Board";
        var colors = Palette.TileColors;
        drawer.Painter = (c, self) =>
        {
            var origin = new Vector2(self.Transform.Position.X, self.Transform.Position.Y);
            // The colour follows the block's index, not its place in the drawing order, so a
            // different sort would not recolour the garden. The remainder wraps round when there
            // are more blocks than tile colours.
            foreach (var i in order) DrawIsoBox(c, projection, boxes[i], origin, colors[i % colors.Count]);
        };
    }

    /// <summary>
    /// Draws the three faces seen in this projection, at max Z, max X and max Y; the other three
    /// are hidden behind them. Each face is shaded differently from the one base colour to give the
    /// block depth.
    /// </summary>
    private static void DrawIsoBox(WorldDrawContext c, IsoProjection p, IsoBox box, Vector2 origin, Color color)
    {
        // Projects a corner of the block to the world plane, shifts it by the garden's position
        // and converts it to screen coordinates.
        Vector2 P(float x, float y, float z) => c.ToScreen(origin + p.IsoToWorld(new Vector3(x, y, z)));
        var min = box.Min;
        var max = box.Max;
        var b = c.Backend;
        // Left face (+x side faces the viewer's right in this projection), right face, then top.
        Span<Vector2> left = [P(min.X, min.Y, max.Z), P(max.X, min.Y, max.Z), P(max.X, max.Y, max.Z), P(min.X, max.Y, max.Z)];
        Span<Vector2> right = [P(max.X, min.Y, min.Z), P(max.X, min.Y, max.Z), P(max.X, max.Y, max.Z), P(max.X, max.Y, min.Z)];
        // The corners go round the face in order, as they do for the other two faces. Swapping two
        // of them would make the polygon cross itself and would draw the outline below along a
        // diagonal.
        Span<Vector2> top = [P(min.X, max.Y, min.Z), P(max.X, max.Y, min.Z), P(max.X, max.Y, max.Z), P(min.X, max.Y, max.Z)];
        b.FillPolygon(left, color.Darken(0.25f));
        b.FillPolygon(right, color.Darken(0.45f));
        b.FillPolygon(top, color.Lighten(0.15f));
        // Outlines the top face alone; the remainder joins the last corner back to the first.
        for (var i = 0; i < 4; i++) b.DrawLine(top[i], top[(i + 1) % 4], 3f, color.Darken(0.6f));
    }

    private static void BuildEffects(SceneBuildContext ctx)
    {
        // A star that bounces through an animator, leaving a trail of sparkles.
        var star = ctx.CreateObject("Bouncing Star");
        star.Transform.Position = new Vector3(-3.6f, 5.2f, 0);
        var starDraw = star.AddComponent<CustomDrawable>();
        starDraw.SortingLayerName = "Effects";
        // Size comes from the x scale alone, so the clip's stretch in x enlarges the whole star:
        // at 1.15 the factor 1.4 becomes 1.61.
        starDraw.Painter = (c, self) => Icons.Star(c.Backend, c.ToScreen(self.Transform.Position), 1.4f * c.Scale * self.Transform.LocalScale.X, Palette.Gold, Palette.GoldDeep);
        var animator = star.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Bounce",
            new AnimationClipState("Bounce", 1.2f, loop: true)
            {
                Sample = (go, n) =>
                {
                    // One hop per loop: h is 0 at n = 0, 1 at n = 0.5 and 0 again at n = 1, so the
                    // loop joins without a jump. The star's y thus runs from 4.6 up to 6 and back,
                    // while its x scale falls from 1.15 to 1 at the top. The clip writes the
                    // position outright, replacing the one set above.
                    var h = MathF.Abs(MathF.Sin(n * MathF.PI));
                    go.Transform.Position = new Vector3(-3.6f, 4.6f + h * 1.4f, 0);
                    go.Transform.LocalScale = new Vector3(1f + (1 - h) * 0.15f, 1f, 1);
                },
            });
        var sparkles = star.AddComponent<ParticleEmitter>();
        sparkles.Shape = ParticleShape.Sparkle;
        sparkles.SortingLayerName = "Effects";
        sparkles.StartColor = Palette.GoldLight;
        sparkles.EndColor = Palette.Gold.WithAlpha(0f);
        sparkles.Rate = 30;
        sparkles.StartSize = 0.35f;
        sparkles.EndSize = 0.05f;
        sparkles.Gravity = new Vector2(0, -2);
        sparkles.Play();
        // Adds a burst of 24 on top of the steady rate, so sparkles are there from the start.
        sparkles.Emit(24);

        // A coin that pulses and spins through tweens.
        var coin = ctx.CreateObject("Pulsing Coin");
        coin.Transform.Position = new Vector3(3.6f, 5.4f, 0);
        var coinDraw = coin.AddComponent<CustomDrawable>();
        coinDraw.SortingLayerName = "Effects";
        coinDraw.Painter = (c, self) => Icons.Coin(c.Backend, c.ToScreen(self.Transform.Position), 1.5f * c.Scale * self.Transform.LocalScale.X, Palette.Gold, Palette.GoldDeep);
        // The tween reaches the picture only because the painter multiplies by the scale. A loop
        // count of -1 repeats without end, and Yoyo runs each second pass backwards, so the coin
        // shrinks again instead of snapping back.
        coin.Transform.TweenScale(1.25f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var heart = ctx.CreateObject("Floating Heart");
        heart.Transform.Position = new Vector3(3.4f, 1.6f, 0);
        var heartDraw = heart.AddComponent<CustomDrawable>();
        heartDraw.SortingLayerName = "Effects";
        heartDraw.Painter = (c, self) => Icons.Heart(c.Backend, c.ToScreen(self.Transform.Position), 1.3f * c.Scale, Palette.Heart, Palette.Outline);
        // Only the y differs from the starting position, so the heart drifts between 1.6 and 2.1
        // in place.
        heart.Transform.TweenPosition(new Vector3(3.4f, 2.1f, 0), 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// Lays the widgets out by hand: anchors are fractions of the parent, with y counted from the
    /// top, so an anchor y of 0 is the top edge and 1 the bottom. Offsets inside the panel are
    /// fixed numbers, so making one widget taller means moving those below it.
    /// </summary>
    private static void BuildWidgets(SceneBuildContext ctx)
    {
        var canvas = ctx.CreateObject("Widgets").AddComponent<Canvas>();
        var root = canvas.GameObject;

        var title = root.UIChild("Title").Place(new Vector2(0.5f, 0), new Vector2(1000, 130), new Vector2(0, 50), new Vector2(0.5f, 0)).GameObject.AddComponent<Text>();
        title.Value = "Sandbox";
        title.Title = true;
        title.Styled(TextStyle.Title);

        var panelRect = root.UIChild("Panel").Place(new Vector2(0.5f, 1), new Vector2(980, 780), new Vector2(0, -40));
        var panel = panelRect.GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;

        var heading = panel.UIChild("Heading").Place(new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 30), new Vector2(0.5f, 0)).GameObject.AddComponent<Text>();
        heading.Value = "Widgets";
        heading.Title = true;
        heading.Styled(TextStyle.Heading);

        var play = panel.UIChild("Play").Place(new Vector2(0.27f, 0), new Vector2(380, 130), new Vector2(0, 150), new Vector2(0.5f, 0)).GameObject.AddComponent<Button>();
        play.Style = ButtonStyle.Primary;
        play.Label = "Play";
        play.LabelSize = 56;
        var shop = panel.UIChild("Shop").Place(new Vector2(0.73f, 0), new Vector2(380, 130), new Vector2(0, 150), new Vector2(0.5f, 0)).GameObject.AddComponent<Button>();
        shop.Style = ButtonStyle.Gold;
        shop.Label = "Shop";
        shop.LabelSize = 56;
        var close = panel.UIChild("Close").Place(new Vector2(1, 0), new Vector2(110, 110), new Vector2(-20, -30)).GameObject.AddComponent<Button>();
        close.Style = ButtonStyle.Close;
        close.Round = true;

        var music = panel.UIChild("Music").Place(new Vector2(0, 0), new Vector2(420, 80), new Vector2(70, 320)).GameObject.AddComponent<Toggle>();
        music.Label = "Music";
        music.IsOn = true;
        var sound = panel.UIChild("Sound").Place(new Vector2(0.5f, 0), new Vector2(420, 80), new Vector2(40, 320), new Vector2(0, 0)).GameObject.AddComponent<Toggle>();
        sound.Label = "Sound";

        var slider = panel.UIChild("Volume").Place(new Vector2(0.5f, 0), new Vector2(840, 46), new Vector2(0, 450), new Vector2(0.5f, 0)).GameObject.AddComponent<Slider>();
        slider.Value = 0.65f;

        var progressBack = panel.UIChild("Progress").Place(new Vector2(0.5f, 0), new Vector2(840, 56), new Vector2(0, 530), new Vector2(0.5f, 0));
        var back = progressBack.GameObject.AddComponent<Image>();
        back.Color = Palette.PanelInset;
        // Half the bar's height of 56, which makes its ends fully round. The fill is inset by 6
        // and uses 22, that is 28 less 6, so its curve runs parallel to the bar's.
        back.CornerRadius = 28;
        var fill = progressBack.GameObject.UIChild("Fill").Stretch(6, 6, 6, 6).GameObject.AddComponent<Image>();
        fill.Color = Palette.Success.Lighten(0.2f);
        fill.GradientBottom = Palette.Success.Darken(0.2f);
        fill.CornerRadius = 22;
        fill.FillAmount = 0.3f;
        // Starts from the 0.3 the getter returns, so the amount must be set before this line. It
        // fills to 1 in 2.5 seconds and runs back, without end.
        ctx.World.Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, 1f, 2.5f).SetLoops(-1, LoopType.Yoyo).SetTarget(fill);

        var input = panel.UIChild("Name").Place(new Vector2(0.5f, 0), new Vector2(840, 96), new Vector2(0, 620), new Vector2(0.5f, 0)).GameObject.AddComponent<InputField>();
        input.Placeholder = "Type a name...";
        input.CharacterLimit = 20;

        // Lifted by 850 to stand clear of the panel below, which takes 780 of height and an offset
        // of 40.
        var listRect = root.UIChild("List").Place(new Vector2(0.5f, 1), new Vector2(980, 230), new Vector2(0, -850), new Vector2(0.5f, 1));
        var listBg = listRect.GameObject.AddComponent<Image>();
        listBg.Panel = PanelStyle.Inset;
        var scroll = listRect.GameObject.UIChild("Viewport").Stretch(16, 16, 16, 16);
        var list = scroll.GameObject.AddComponent<ScrollList>();
        var content = scroll.GameObject.UIChild("Content");
        var layout = content.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 12;
        // Eight rows of 64 with seven gaps of 12 come to 596, far more than the 198 left of the
        // list's height of 230 after its insets, so there is something to scroll.
        for (var i = 1; i <= 8; i++)
        {
            var row = content.GameObject.UIChild("Row " + i);
            row.SizeDelta = new Vector2(0, 64);
            var rowImage = row.GameObject.AddComponent<Image>();
            // Alternates two panel colours, with even numbers getting the top one, so neighbouring
            // rows can be told apart.
            rowImage.Color = (i % 2 == 0 ? Palette.PanelTop : Palette.PanelBottom).WithAlpha(0.8f);
            rowImage.CornerRadius = 18;
            var label = row.GameObject.UIChild("Label").Stretch(24, 0, 24, 0).GameObject.AddComponent<Text>();
            label.Value = $"Level {i}";
            label.Alignment = TextAlign.Left;
            label.FontSize = 38;
            label.Color = Palette.TextCream;
        }
        _ = list;
    }
}
