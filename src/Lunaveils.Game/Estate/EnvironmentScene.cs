using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// "04-Environment" until the estate is built: the manor at night, the player's lives, the player's level and a
/// Play button that asks for the current level and goes to "05-Match-Three" through the loading scene.
/// </summary>
public sealed class EnvironmentScene : SceneDefinition
{
    public const string LevelTerm = "UI-new/environment/text/level";
    public const string PlayTerm = "UI-new/environment/button/play";

    public override string Name => Productions.ENVIRONMENT;

    public override IEnumerable<Installer> GetInstallers() =>
    [
        new Level.LoadoutWindowsInstaller(Productions.ENVIRONMENT, extraStates: LiveOps.LiveOpsWindowViews.LivesStates(),
            extraWindows: LiveOps.LiveOpsWindowViews.LivesWindows()),
        new Analytics.AnalyticsInstaller(),
    ];

    public override void Build(SceneBuildContext context)
    {
        var world = context.World;
        var canvas = context.CreateObject("Canvas Environment").AddComponent<Canvas>();
        var root = canvas.GameObject;
        var estate = root.UIChild("Estate").Stretch().GameObject.AddComponent<Image>();
        estate.RaycastTarget = false;
        estate.Painter = EstateArt.Manor(world);

        // The header's lives stand in the top corner until the estate's header holds them.
        LiveOps.LiveOpsWindowViews.Register(world.Templates);
        world.Templates.Instantiate(LiveOps.LiveOpsWindowViews.HeaderLifeWidget, root, context.Context);
        root.AddComponent<LiveOps.LivesWindowOnReturn>();

        var badge = root.UIChild("Level Badge").Place(new Vector2(0.5f, 0), new Vector2(620, 190), new Vector2(0, 190), new Vector2(0.5f, 0)).GameObject;
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.RaycastTarget = false;
        badgeImage.Painter = EstateArt.LevelBadge;
        var level = badge.UIChild("Level").Stretch(150, 18, 40, 28).GameObject.AddComponent<Text>();
        level.Title = true;
        level.Styled(TextStyle.Title with { Size = 96f, Color = Palette.GoldLight, OutlineWidth = 6f });
        level.BestFit = true;

        var play = UIKit.Button(root, "Play", ButtonStyle.Primary, null, IconKind.Play, 82f);
        play.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(620, 210), new Vector2(0, -170), new Vector2(0.5f, 1));
        play.IconShare = 0.5f;
        play.GameObject.AddComponent<Localize>().Term = PlayTerm;

        var view = root.AddComponent<EnvironmentViewController>();
        view.levelText = level;
        view.playButton = play;
        Level.LoadoutWindowsInstaller.Build(context);
    }
}

/// <summary>
/// Shows the player's level (kept up to date with the level and the language) and plays it: the request for the
/// level scene goes out, then the switch through the loading scene.
/// </summary>
public sealed class EnvironmentViewController : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private LocalizationSystem _localization = null!;
    [Inject] private PlayerLevelProgressSystem _levels = null!;
    [Inject] private LevelDataLoader _levelData = null!;
    [Inject] private Level.UIOpenLoadout _loadoutOpener = null!;

    private readonly CompositeDisposable _listening = new();
    private bool _leaving;

    public Text? levelText { get; set; }
    public Button? playButton { get; set; }

    protected override void OnEnable()
    {
        _listening.Add(_levels.GetLevel().Subscribe(_ => Refresh()));
        _listening.Add(_signals.Subscribe<OnLocalizeSignal>(_ => Refresh()));
        playButton?.OnClick.AddListener(Play);
    }

    protected override void OnDisable()
    {
        _listening.Clear();
        playButton?.OnClick.RemoveListener(Play);
    }

    public void Refresh()
    {
        if (levelText is not null) levelText.Value = _localization.ParseLevelCount(EnvironmentScene.LevelTerm);
        if (playButton is not null) playButton.Interactable = !_leaving && _levelData.HasLevel(_levels.GetLevelValue());
    }

    /// <summary>
    /// Opens the pre-level window for the current level of the main progression (whose Play leaves for the level
    /// scene); without one, asks for the level and leaves at once.
    /// </summary>
    public void Play()
    {
        if (_leaving) return;
        var content = _levelData.GetLevelContentFromLevelNumber(_levels.GetLevelValue());
        if (content.levelContent.Length == 0) return;
        if (_loadoutOpener is not null)
        {
            _loadoutOpener.OpenLoadoutWindow();
            return;
        }
        _leaving = true;
        if (playButton is not null) playButton.Interactable = false;
        _signals.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(content, null, ""));
        SceneLoaderWrapper.For(World).LoadLoadingScreenToMatchThree();
    }
}

/// <summary>The stand-in estate's pictures.</summary>
internal static class EstateArt
{
    private static float Hash(int i, int salt)
    {
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    /// <summary>The manor on its lawn under the night sky, lanterns along the path and hedges round the garden.</summary>
    public static SpritePainter Manor(World world) => (b, r, _) =>
    {
        var time = (float)world.Time.UnscaledTime;
        b.FillRectGradientV(r, Palette.NightTop, Color.FromHex("#2A2F7A"));
        b.FillRadialGradient(new Vector2(r.Center.X, r.Y + r.Height * 0.42f), r.Width * 0.9f, Palette.Glow.WithAlpha(0.3f), Palette.Glow.WithAlpha(0f));
        for (var i = 0; i < 70; i++)
        {
            var p = new Vector2(r.X + Hash(i, 1) * r.Width, r.Y + Hash(i, 2) * r.Height * 0.42f);
            var tw = 0.55f + 0.45f * MathF.Sin(time * (1.1f + Hash(i, 3) * 2f) + i);
            b.FillCircle(p, 1.5f + Hash(i, 4) * 3f, Palette.TextCream.WithAlpha(0.3f + 0.5f * tw));
        }
        var moon = new Vector2(r.X + r.Width * 0.17f, r.Y + r.Height * 0.28f);
        var moonR = r.Width * 0.065f;
        b.FillRadialGradient(moon, moonR * 3.6f, Palette.GoldLight.WithAlpha(0.28f), Palette.GoldLight.WithAlpha(0f));
        b.FillCircle(moon, moonR, Color.FromHex("#FFF4C7"));
        b.FillCircle(moon + new Vector2(-moonR * 0.35f, -moonR * 0.2f), moonR * 0.22f, Color.FromHex("#F1DE9C"));
        b.FillCircle(moon + new Vector2(moonR * 0.3f, moonR * 0.35f), moonR * 0.15f, Color.FromHex("#F1DE9C"));

        // Far hills and the lawn.
        b.FillEllipse(new Vector2(r.X + r.Width * 0.1f, r.Y + r.Height * 0.6f), new Vector2(r.Width * 0.6f, r.Height * 0.12f), Color.FromHex("#2A1A63"));
        b.FillEllipse(new Vector2(r.X + r.Width * 0.95f, r.Y + r.Height * 0.58f), new Vector2(r.Width * 0.55f, r.Height * 0.12f), Color.FromHex("#2A1A63"));
        var lawn = new Rect(r.X, r.Y + r.Height * 0.58f, r.Width, r.Height * 0.42f);
        b.FillRectGradientV(lawn, Color.FromHex("#2E6B4F"), Color.FromHex("#163A33"));
        b.FillEllipse(new Vector2(r.Center.X, lawn.Y), new Vector2(r.Width * 0.7f, r.Height * 0.05f), Color.FromHex("#357A57"));

        // The manor: two wings under a hipped roof, the tall middle with its gable and clock, lit windows.
        var baseY = r.Y + r.Height * 0.6f;
        var w = r.Width * 0.6f;
        var h = r.Height * 0.13f;
        var body = new Rect(r.Center.X - w / 2f, baseY - h, w, h);
        var wall = Color.FromHex("#EFE0C8");
        var shade = Color.FromHex("#CDB596");
        var roof = Color.FromHex("#5E3A8C");
        var ridge = Color.FromHex("#7B52AE");
        b.FillShadow(body.Offset(0, 18f), 14f, 36f, Palette.Shadow);
        b.FillRect(new Rect(body.X + w * 0.12f, body.Y - h * 0.62f, w * 0.05f, h * 0.3f), Color.FromHex("#8A5A4A"));
        b.FillRect(new Rect(body.Right - w * 0.17f, body.Y - h * 0.62f, w * 0.05f, h * 0.3f), Color.FromHex("#8A5A4A"));
        Span<Vector2> hip = [new(body.X - w * 0.03f, body.Y + 4f), new(body.X + w * 0.1f, body.Y - h * 0.46f),
            new(body.Right - w * 0.1f, body.Y - h * 0.46f), new(body.Right + w * 0.03f, body.Y + 4f)];
        b.FillPolygon(hip, roof);
        b.DrawLine(hip[1], hip[2], 6f, ridge);
        b.FillRectGradientV(body, wall, shade);
        b.FillRect(new Rect(body.X, body.Bottom - h * 0.1f, w, h * 0.1f), shade.Darken(0.15f));

        var centre = new Rect(r.Center.X - w * 0.14f, baseY - h * 1.55f, w * 0.28f, h * 1.55f);
        b.FillRectGradientV(centre, wall.Lighten(0.06f), shade);
        Span<Vector2> gable = [new(centre.X - w * 0.025f, centre.Y + 4f), new(centre.Center.X, centre.Y - h * 0.75f), new(centre.Right + w * 0.025f, centre.Y + 4f)];
        b.FillPolygon(gable, roof);
        b.DrawLine(gable[0], gable[1], 6f, ridge);
        b.DrawLine(gable[1], gable[2], 6f, ridge);
        var clock = new Vector2(centre.Center.X, centre.Y - h * 0.22f);
        b.FillCircle(clock, w * 0.04f, Palette.Outline);
        b.FillCircle(clock, w * 0.032f, Palette.GoldLight);
        b.DrawLine(clock, clock + new Vector2(0, -w * 0.022f), 4f, Palette.Outline);
        b.DrawLine(clock, clock + new Vector2(w * 0.016f, 0), 4f, Palette.Outline);

        var glow = 0.85f + 0.15f * MathF.Sin(time * 2f);
        void Window(Rect wr)
        {
            b.FillRadialGradient(wr.Center, wr.Width * 1.9f, Palette.Gold.WithAlpha(0.3f * glow), Palette.Gold.WithAlpha(0f));
            b.FillRoundedRect(wr.Inset(-5f), wr.Width * 0.5f, Color.FromHex("#FFFFFF"));
            b.FillRoundedRect(wr, wr.Width * 0.45f, Palette.Gold.Lighten(0.25f));
            b.FillRect(new Rect(wr.Center.X - 2f, wr.Y + wr.Width * 0.3f, 4f, wr.Height - wr.Width * 0.3f), Color.FromHex("#FFFFFF"));
            b.FillRect(new Rect(wr.X, wr.Center.Y, wr.Width, 4f), Color.FromHex("#FFFFFF"));
        }
        var win = new Vector2(w * 0.06f, h * 0.34f);
        for (var i = 0; i < 3; i++)
        {
            Window(new Rect(body.X + w * (0.06f + i * 0.1f), body.Y + h * 0.3f, win.X, win.Y));
            Window(new Rect(body.Right - w * (0.12f + i * 0.1f), body.Y + h * 0.3f, win.X, win.Y));
        }
        Window(new Rect(centre.X + centre.Width * 0.16f, centre.Y + h * 0.2f, win.X, win.Y));
        Window(new Rect(centre.Right - centre.Width * 0.16f - win.X, centre.Y + h * 0.2f, win.X, win.Y));
        var door = new Rect(centre.Center.X - w * 0.045f, baseY - h * 0.5f, w * 0.09f, h * 0.5f);
        b.FillRoundedRect(door.Inset(-6f), w * 0.05f, Color.FromHex("#FFFFFF"));
        b.FillRoundedRect(door, w * 0.045f, Color.FromHex("#6B3A22"));
        b.FillRoundedRect(door.Inset(8f, 10f, 8f, 0f), w * 0.035f, Palette.Gold.WithAlpha(0.7f * glow));
        b.FillRect(new Rect(door.X - w * 0.03f, baseY, door.Width + w * 0.06f, h * 0.06f), Color.FromHex("#D8C3A0"));

        // The path, hedges and lanterns.
        Span<Vector2> path = [new(door.X, baseY), new(door.Right, baseY), new(r.Center.X + r.Width * 0.2f, r.Bottom), new(r.Center.X - r.Width * 0.2f, r.Bottom)];
        b.FillPolygon(path, Color.FromHex("#C9A97E"));
        for (var side = -1; side <= 1; side += 2)
        {
            for (var i = 0; i < 4; i++)
            {
                var y = baseY + r.Height * (0.05f + i * 0.085f);
                var spread = 0.08f + i * 0.045f;
                var x = r.Center.X + side * r.Width * (spread + 0.07f);
                b.FillEllipse(new Vector2(x, y + 10f), new Vector2(r.Width * (0.06f + i * 0.012f), r.Height * 0.022f), Palette.Shadow);
                b.FillEllipse(new Vector2(x, y), new Vector2(r.Width * (0.06f + i * 0.012f), r.Height * (0.026f + i * 0.004f)), Color.FromHex("#2F8A55"));
                b.FillEllipse(new Vector2(x - 8f, y - 8f), new Vector2(r.Width * (0.04f + i * 0.008f), r.Height * 0.012f), Color.FromHex("#46A86B"));
                var lamp = new Vector2(r.Center.X + side * r.Width * (spread - 0.01f), y - r.Height * 0.02f);
                var flicker = 0.8f + 0.2f * MathF.Sin(time * 3f + i + side);
                b.FillRect(new Rect(lamp.X - 3f, lamp.Y, 6f, r.Height * 0.03f), Color.FromHex("#2A1A3F"));
                b.FillRadialGradient(lamp, 60f + i * 10f, Palette.Gold.WithAlpha(0.45f * flicker), Palette.Gold.WithAlpha(0f));
                b.FillCircle(lamp, 8f + i * 1.5f, Palette.GoldLight);
            }
            // A tree at each side of the garden.
            var tree = new Vector2(r.Center.X + side * r.Width * 0.42f, baseY + r.Height * 0.02f);
            b.FillRect(new Rect(tree.X - 12f, tree.Y - 20f, 24f, 90f), Color.FromHex("#4A2C1F"));
            b.FillCircle(tree + new Vector2(0, -90f), r.Width * 0.1f, Color.FromHex("#1F5E43"));
            b.FillCircle(tree + new Vector2(-side * 30f, -130f), r.Width * 0.075f, Color.FromHex("#2A7552"));
        }
        b.FillRectGradientV(new Rect(r.X, r.Bottom - r.Height * 0.22f, r.Width, r.Height * 0.22f), Palette.NightDeep.WithAlpha(0f), Palette.NightDeep.WithAlpha(0.75f));
    };

    /// <summary>The level badge: a gold star on a night pill with a gold rim.</summary>
    public static SpritePainter LevelBadge => static (b, r, _) =>
    {
        b.FillShadow(r.Offset(0, 12f), r.Height / 2f, 24f, Palette.Shadow);
        b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
        b.FillRoundedRectGradient(r.Inset(7f), r.Height / 2f - 7f, Palette.GoldLight, Palette.GoldDark);
        b.FillRoundedRectGradient(r.Inset(16f), r.Height / 2f - 16f, Palette.PanelTop, Palette.PanelBottom);
        Icons.Star(b, new Vector2(r.X + r.Height * 0.55f, r.Center.Y), r.Height * 0.8f, Palette.Gold, Palette.Outline);
    };
}
