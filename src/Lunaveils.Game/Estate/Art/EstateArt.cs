using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Audio;

namespace Orvani.Lunaveils.Estate;

/// <summary>The night sky behind the estate, with its stars and moon and the glow over the islands.</summary>
public static class EstateBackdrop
{
    // The sky stays put on screen whatever the camera does: its still layers are one cached picture of the design
    // area, so a frame draws one screen of them instead of three overlapping gradients.
    private static readonly object StillSky = new();

    public static CustomDrawable Build(SceneBuildContext context)
    {
        var sky = context.CreateObject("Backdrop").AddComponent<CustomDrawable>();
        sky.SortingLayerName = "Background";
        var world = context.World;
        sky.Painter = (c, _) =>
        {
            var b = c.Backend;
            var view = c.Camera.Viewport;
            var time = (float)world.Time.UnscaledTime;
            LookCache.For(b).Draw(StillSky, view, view.Width / DesignResolution.Default.X, 0f, 1f, 0, static (pen, r, _) => PaintStill(pen, r));
            for (var i = 0; i < 90; i++)
            {
                var p = new Vector2(view.X + EstateArt.Hash(i * 3 + 1, 7) * view.Width, view.Y + EstateArt.Hash(i * 3 + 2, 7) * view.Height);
                var twinkle = 0.55f + 0.45f * MathF.Sin(time * (1f + EstateArt.Hash(i * 5, 7) * 2f) + i);
                b.FillCircle(p, 1.5f + EstateArt.Hash(i * 7, 7) * 3f, Palette.TextCream.WithAlpha(0.2f + 0.45f * twinkle));
            }
        };
        return sky;
    }

    /// <summary>The gradient, the moon and the glows, in <paramref name="view"/>.</summary>
    private static void PaintStill(IRenderBackend b, Rect view)
    {
        b.FillRectGradientV(view, Palette.NightTop, Palette.NightBottom);
        var moon = new Vector2(view.X + view.Width * 0.18f, view.Y + view.Height * 0.16f);
        b.FillRadialGradient(moon, view.Width * 0.22f, Palette.GoldLight.WithAlpha(0.28f), Palette.GoldLight.WithAlpha(0f));
        b.FillCircle(moon, view.Width * 0.05f, Color.FromHex("#FFF4C7"));
        b.FillCircle(moon + new Vector2(view.Width * 0.015f, view.Width * 0.012f), view.Width * 0.01f, Color.FromHex("#F1DE9C"));
        b.FillRadialGradient(view.Center + new Vector2(0, view.Height * 0.1f), view.Width * 0.9f, Palette.Glow.WithAlpha(0.22f), Palette.Glow.WithAlpha(0f));
    }
}

/// <summary>The estate screen's own pictures.</summary>
internal static class EstateArt
{
    public static float Hash(int i, int salt)
    {
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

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

/// <summary>
/// The estate's sound objects, made when the estate loads: the footstep map of its built areas, and the night's
/// ambience and the fountain, attached under a low-pass filter that muffles them as the camera zooms out. The
/// fountain is still until its quest restores it.
/// </summary>
public static class EstateSounds
{
    /// <summary>The quest that mends the fountain of area 1.</summary>
    public const string FountainQuestId = "A01-D01-01";

    public static void Register(World world)
    {
        world.Templates.Register(EnvironmentAudioInitializer.FOOT_STEP_MAP, root => root.AddComponent<EstateFootStepMap>());
        world.Templates.Register(EnvironmentAudioInitializer.ENVIRONMENT_OBJECTS, BuildAmbience);
    }

    private static void BuildAmbience(GameObject root)
    {
        root.AddComponent<global::Lunaveils.Engine.Audio.AudioLowPassFilter>();
        var volume = root.AddComponent<AudioOrthographicVolume>();
        // The player's pan and zoom may be held off while the estate opens: look for it whatever its state.
        if (Camera2DPanAndZoom.Find(root.World) is { } zoom)
        {
            volume.mainCamera = zoom.Rig.View;
            volume.minOrthographicSize = zoom.MinOrthographicSize;
            volume.maxOrthographicSize = zoom.MaxOrthographicSize;
        }
        Player(root.CreateChild("Night"), AudioNames.Clips.GardenNight, 0.55f);
        var fountain = root.CreateChild("Fountain");
        if (root.World.FindObject("A01_Fountain") is { } stone) fountain.Transform.Position = stone.Transform.Position;
        var water = Player(fountain, AudioNames.Clips.Fountain, 0.45f);
        water.triggerEvent = AudioTriggerEvent.OnDemand;
        var quest = fountain.AddComponent<EnvironmentAudioQuest>();
        quest.questId = FountainQuestId;
        quest.audioPostQuest = water;
    }

    private static EnvironmentAudioPlayer Player(GameObject go, AudioClip clip, float volume)
    {
        var player = go.AddComponent<EnvironmentAudioPlayer>();
        player.audioClip = clip;
        player.playPosition = PlayPosition.ChildObject;
        player.volume = volume;
        player.loop = true;
        return player;
    }
}
