/*
 * Opens a real window, plays a short chime and draws one animated sample screen until the user
 * quits or a set number of frames is done, then optionally saves pictures of it. Run owns the
 * window, fonts, audio and cached tile textures, and its loop alternates an update step, which
 * advances the clock, with Draw, which paints the whole screen back to front through the helpers.
 * The picture depends only on the clock value passed in, so the last frame can be drawn again for
 * comparison. Tile textures are filled by the first Draw, reused by later ones and released by Run
 * at the end.
 */
using System.Numerics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Raylib;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Lunaveils.Desktop;

/// <summary>A throw-away screen to look at the drawing layer and the style kit in a real window.</summary>
internal static class RaylibDemo
{
    /// <summary>
    /// Returns 0 on success, 1 when a requested picture could not be saved and 2 when no window
    /// could be opened. With frames at zero or below, the loop runs until the window asks to quit.
    /// </summary>
    public static int Run(string? screenshotPath, int frames, string? shownPath = null)
    {
        var log = Logger.CreateConsole();
        // Declared before the audio backend, so it is disposed after it; the using also covers the
        // early return when opening fails.
        using var window = new RaylibWindow(log, new WindowOptions { BarColor = Palette.NightDeep });
        try
        {
            window.Open();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var b = window.Renderer;
        var fonts = FontSet.Load(b, log);
        // Cached on first use, in the middle of the first frame, the way the game caches its pictures.
        var tiles = new RenderTextureHandle[Palette.TileColors.Count];
        // Without a sound device this backend hands its calls to a silent one, so the demo still
        // runs and its pictures can still be taken.
        using var audio = new RaylibAudioBackend(log);
        var mixer = new Lunaveils.Engine.Audio.AudioMixer(audio);
        // Two triangle tones seven semitones (a fifth) apart, mixed into one clip so that a single
        // Play sounds both.
        var chime = audio.LoadClip(Lunaveils.Engine.Audio.Synth.ToClip(Lunaveils.Engine.Audio.Synth.Sequence(
        [
            new(0f, new Lunaveils.Engine.Audio.Tone(Lunaveils.Engine.Audio.Waveform.Triangle, Lunaveils.Engine.Audio.Synth.MidiToFrequency(72), 0.18f)),
            new(0.09f, new Lunaveils.Engine.Audio.Tone(Lunaveils.Engine.Audio.Waveform.Triangle, Lunaveils.Engine.Audio.Synth.MidiToFrequency(79), 0.3f)),
        ])));
        mixer.Play(chime, "UI", 0.6f);
        // Drawn as the game draws: only where the picture changed.
        var kept = new KeptFrameBackend(b);
        var frame = 0;
        var time = 0f;
        // The clock value of the last picture drawn. The update step adds to time even on the turn
        // that ends the loop, so time itself may already be one step ahead of what the window
        // shows.
        var drawnAt = 0f;
        window.Run(
            dt =>
            {
                // A run that ends in a screenshot steps by fixed frames, so its picture is repeatable.
                time += frames > 0 ? 1f / 60f : dt;
                // The mixer gets the real elapsed time even when the picture steps by fixed
                // frames, as sound plays in real time.
                mixer.Update(dt);
                // The frame count rises in the draw step: with frames = 3, turns go on while it is
                // 0, 1 or 2, giving three pictures.
                return !window.QuitRequested && (frames <= 0 || frame < frames);
            },
            _ =>
            {
                drawnAt = time;
                Draw(kept, fonts, tiles, drawnAt);
                frame++;
            });
        // No path counts as success. A failed save also skips the comparison pictures below.
        var ok = screenshotPath is null || window.SaveScreenshot(screenshotPath);
        // Must run before the tiles are released, because the redraw uses the cached textures.
        if (ok && shownPath is not null) ok = SaveShownWholeAndInParts(window, kept, shownPath, () => Draw(kept, fonts, tiles, drawnAt));
        foreach (var t in tiles) b.ReleaseTexture(t.Texture);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Saves what the window shows after the run (its last frames drawn and shown in parts) as <paramref name="path"/>, then
    /// the same frame drawn and shown whole beside it ("-whole" added to the name), and tells how the frames went.
    /// </summary>
    private static bool SaveShownWholeAndInParts(RaylibWindow window, KeptFrameBackend kept, string path, Action drawLast)
    {
        // The full path is taken first so that a bare file name still has a folder: "shot.png"
        // becomes "shot-whole.png" in the current directory.
        var whole = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + "-whole" + Path.GetExtension(path));
        // Saved before anything is redrawn, since the redraw replaces the picture being checked.
        if (!window.SaveShownPicture(path)) return false;
        // Printed before the extra redraw, so the counts cover the run alone.
        Console.WriteLine($"Frames drawn whole {kept.FramesDrawn}, in parts {kept.FramesPatched}, kept {kept.FramesKept}; shown in parts: {window.Renderer.ShowsByParts}");
        // The redraw repeats the last frame exactly, so the kept picture has to be dropped first
        // or there would be no change to draw.
        kept.Invalidate();
        window.Renderer.ShowAt = 0;
        drawLast();
        return window.SaveShownPicture(whole);
    }

    /// <summary>
    /// Draws one tile into its own texture, which the caller must release. The 140-unit tile leaves
    /// 10 units free at each side, 8 above and 12 below, with more room below because the shadow is
    /// shifted down by 7.
    /// </summary>
    private static RenderTextureHandle CacheTile(IRenderBackend b, Color color)
    {
        var rt = b.CreateRenderTexture(160, 160);
        b.BeginRenderTexture(rt, Color.Transparent);
        DrawTile(b, new Rect(10f, 8f, 140f, 140f), color);
        b.EndRenderTexture();
        return rt;
    }

    /// <summary>
    /// Paints one full frame; later calls cover earlier ones, so their order is the layering. The
    /// same time gives the same picture, which the redraw at the end of Run relies on.
    /// </summary>
    private static void Draw(IRenderBackend b, FontSet fonts, RenderTextureHandle[] tiles, float time)
    {
        var w = b.DesignSize.X;
        var h = b.DesignSize.Y;
        b.BeginFrame(Palette.NightBottom);
        b.FillRectGradientV(new Rect(0f, 0f, w, h), Palette.NightTop, Palette.NightBottom);
        // Only empty slots are filled, so after the first frame this loop creates nothing.
        for (var i = 0; i < tiles.Length; i++)
            if (!tiles[i].Texture.IsValid) tiles[i] = CacheTile(b, Palette.TileColors[i]);
        b.FillRadialGradient(new Vector2(180f, 330f), 520f, Palette.Glow.WithAlpha(0.35f), Palette.Glow.WithAlpha(0f));
        b.FillRadialGradient(new Vector2(930f, 1500f), 600f, Palette.TileBlue.WithAlpha(0.22f), Palette.TileBlue.WithAlpha(0f));
        // A new generator with a fixed seed each frame keeps the stars in place. Each star takes
        // three numbers in order (x, y, radius), so an extra call in the loop would move the stars
        // after it.
        var rng = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var p = new Vector2(rng.NextSingle() * w, rng.NextSingle() * h);
            // Runs from 0 to 1, shifted by one radian per star so they don't twinkle together; the
            // alpha below then goes from 0.25 to 0.6.
            var tw = 0.5f + 0.5f * MathF.Sin(time * 2f + i);
            b.FillCircle(p, 2f + rng.NextSingle() * 3f, Color.White.WithAlpha(0.25f + 0.35f * tw));
        }

        DrawHud(b, fonts);

        var panel = new Rect(80f, 400f, w - 160f, 1060f);
        StyleKit.DrawPanel(b, panel, PanelStyle.Night);
        DrawRibbon(b, fonts, new Rect(panel.X + 110f, panel.Y - 70f, panel.Width - 220f, 140f), "Level 12");
        StyleKit.DrawCloseButton(b, new Vector2(panel.Right - 30f, panel.Y + 20f), 56f, pressed: false);

        // The middle star is larger and sits 25 units higher; the first two are gold and the third
        // locked, as for a two-star result.
        for (var i = 0; i < 3; i++)
        {
            var big = i == 1;
            var c = new Vector2(panel.Center.X + (i - 1) * 200f, panel.Y + (big ? 200f : 225f));
            Icons.Star(b, c, big ? 190f : 150f, i < 2 ? Palette.Gold : Palette.Locked, Palette.Outline);
        }

        var goals = new Rect(panel.X + 60f, panel.Y + 330f, panel.Width - 120f, 190f);
        StyleKit.DrawPanel(b, goals, PanelStyle.Inset);
        StyleKit.DrawTextInBox(b, fonts.Bold, "Goals", new Rect(goals.X + 30f, goals.Y + 10f, 200f, 60f), TextStyle.Body with { Size = 38f, Color = Palette.TextMuted }, TextAlign.Left);
        string[] counts = ["24", "18", "12", "30"];
        // Uses the first four tiles and counts, so the palette needs at least four tile colours.
        for (var i = 0; i < 4; i++)
        {
            var cell = new Rect(goals.X + 40f + i * 190f, goals.Y + 70f, 100f, 100f);
            b.DrawTexture(tiles[i], cell, Color.White);
            StyleKit.DrawText(b, fonts.Bold, counts[i], new Vector2(cell.Right + 4f, cell.Y + 40f), TextStyle.Counter with { Size = 44f });
        }

        DrawBoard(b, tiles, new Rect(panel.X + 60f, panel.Y + 550f, panel.Width - 120f, 300f), time);

        // Flips every half second: at 0.7 s, 1.4 is cut to 1, which is odd, so the button is down;
        // at 1.2 s, 2.4 gives 2 and it is up.
        var pressed = ((int)(time * 2f) & 1) == 1;
        StyleKit.DrawButton(b, new Rect(panel.X + 70f, panel.Bottom - 170f, 300f, 130f), ButtonStyle.Secondary, "Boosters", fonts.Bold, 50f, pressed);
        StyleKit.DrawButton(b, new Rect(panel.X + 400f, panel.Bottom - 180f, panel.Width - 470f, 140f), ButtonStyle.Primary, "Play", fonts.Bold, 72f, pressed: false);
        // Moves the hand 12 units up and down, one full swing in about 1.6 seconds.
        var bob = MathF.Sin(time * 4f) * 12f;
        Icons.Hand(b, new Vector2(panel.Right - 120f, panel.Bottom - 20f + bob), 150f, Color.FromHex("#FFE0C2"), Palette.Outline);

        DrawNavBar(b, fonts);
        b.EndFrame();
    }

    private static void DrawHud(IRenderBackend b, FontSet fonts)
    {
        Pill(b, fonts, new Rect(60f, 70f, 260f, 90f), IconKind.Heart, Palette.Heart, "5");
        Pill(b, fonts, new Rect(380f, 70f, 300f, 90f), IconKind.Coin, Palette.Gold, "1,250");
        var plus = new Rect(640f, 66f, 96f, 100f);
        // Drawn after the coin pill because it overlaps its right end. The plus is centred on the
        // returned face, not on the rectangle passed in.
        var face = StyleKit.DrawButton(b, plus, ButtonStyle.Primary, pressed: false);
        Icons.Plus(b, face.Center, 56f, Palette.TextLight, ButtonStyle.Primary.Outline);
        Pill(b, fonts, new Rect(800f, 70f, 220f, 90f), IconKind.Star, Palette.Gold, "36");
    }

    /// <summary>
    /// A radius of half the height gives round ends: a 90-unit pill uses 45, and its fill, inset by
    /// 5, uses 40, so the rim stays even. The 110-unit icon is taller than that pill and overhangs
    /// its left end, and the text starts 70 units in to clear it.
    /// </summary>
    private static void Pill(IRenderBackend b, FontSet fonts, Rect rect, IconKind icon, Color color, string text)
    {
        b.FillShadow(rect.Offset(0f, 8f), rect.Height / 2f, 16f, Palette.Shadow.Fade(0.6f));
        b.FillRoundedRect(rect, rect.Height / 2f, Palette.Outline);
        b.FillRoundedRectGradient(rect.Inset(5f), rect.Height / 2f - 5f, Palette.PanelInset.Lighten(0.1f), Palette.PanelInset);
        Icons.Draw(icon, b, new Vector2(rect.X + 20f, rect.Center.Y), 110f, color, Palette.Outline);
        StyleKit.DrawTextInBox(b, fonts.Bold, text, new Rect(rect.X + 70f, rect.Y, rect.Width - 90f, rect.Height), TextStyle.Counter);
    }

    private static void DrawRibbon(IRenderBackend b, FontSet fonts, Rect rect, string title)
    {
        // The tails come before the body, which hides their inner ends 20 units inside it. The
        // side value of -1 or 1 mirrors the same shape.
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side < 0 ? rect.X + 20f : rect.Right - 20f;
            // Order: inner top, outer top, notch, outer bottom, inner bottom. The notch lies 40
            // units short of the tips and makes the outline concave, so it is filled as three
            // triangles that meet there.
            Span<Vector2> end = [new(x, rect.Y + 40f), new(x + side * 110f, rect.Y + 40f), new(x + side * 70f, rect.Y + 95f), new(x + side * 110f, rect.Bottom + 10f), new(x, rect.Bottom + 10f)];
            b.FillPolygon(end[..3], Palette.GoldDark.Darken(0.2f));
            b.FillPolygon(end[2..], Palette.GoldDark.Darken(0.2f));
            b.FillPolygon([end[0], end[2], end[4]], Palette.GoldDark.Darken(0.2f));
        }
        b.FillShadow(rect.Offset(0f, 12f), 30f, 24f, Palette.Shadow);
        b.FillRoundedRect(rect, 30f, Palette.GoldDeep);
        b.FillRoundedRectGradient(rect.Inset(6f), 24f, Palette.GoldLight, Palette.GoldDark);
        b.FillRoundedRectGradient(rect.Inset(14f, 10f, 14f, rect.Height * 0.55f), 18f, new Color(255, 255, 255, 130), new Color(255, 255, 255, 10));
        StyleKit.DrawTextCentered(b, fonts.Bold, title, rect.Center + new Vector2(0f, 2f), TextStyle.Title with { Size = 76f, Outline = Palette.GoldDeep, Shadow = Palette.GoldDeep.WithAlpha(0.6f) });
    }

    /// <summary>A few tiles in world units under a camera, clipped to a well: exercises camera, clip and cached textures.</summary>
    private static void DrawBoard(IRenderBackend b, RenderTextureHandle[] tiles, Rect well, float time)
    {
        StyleKit.DrawPanel(b, well, PanelStyle.Inset);
        // Tile centres span 0 to 7 across and 0 to 2 down the grid, so (3.5, 1) is the middle of
        // the board.
        var camera = new Camera2D(well) { OrthographicSize = 1.6f, Position = new Vector2(3.5f, 1f) };
        // The clip is pushed before the camera because the well is in design units, not world
        // units; the pops below run in reverse order.
        b.PushClip(well.Inset(8f));
        b.PushCamera(camera.GetRenderTransform());
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // A fixed pattern that looks mixed without a random source. With six tiles, x = 3
                // and y = 2 give 15 + 6 + 2 = 23, so kind 5.
                var kind = (x * 5 + y * 3 + (x * y) % 4) % tiles.Length;
                // The phase depends on x alone, so a wave runs along the row while the tiles of a
                // column move together and keep their spacing.
                var world = new Vector2(x, y + 0.04f * MathF.Sin(time * 3f + x));
                var p = Camera2D.ToRenderSpace(world);
                b.DrawTexture(tiles[kind], Rect.FromCenter(p, new Vector2(0.96f)), Color.White);
            }
        }
        b.PopCamera();
        b.PopClip();
    }

    private static void DrawNavBar(IRenderBackend b, FontSet fonts)
    {
        var h = b.DesignSize.Y;
        var bar = new Rect(40f, h - 300f, b.DesignSize.X - 80f, 220f);
        StyleKit.DrawPanel(b, bar, PanelStyle.Night with { Radius = 60f });
        (IconKind Kind, Color Color, string Label)[] items =
        [
            (IconKind.Gear, Color.FromHex("#C9C3E6"), "Settings"),
            (IconKind.Lock, Palette.Gold, "Estate"),
            (IconKind.Play, Palette.Success, "Play"),
            (IconKind.Check, Palette.Success, "Quests"),
            (IconKind.Arrow, Palette.TileBlue, "Next"),
        ];
        // Equal slots with each item at the middle of its own: a bar 1000 wide gives steps of 200
        // and centres at 100, 300, 500, 700 and 900 from its left edge.
        var step = bar.Width / items.Length;
        for (var i = 0; i < items.Length; i++)
        {
            var c = new Vector2(bar.X + step * (i + 0.5f), bar.Y + 92f);
            // The highlight goes by position, here and in the icon size below, so reordering the
            // items moves it to another one. The glow is drawn first to lie behind the icon.
            if (i == 2) b.FillRadialGradient(c, 95f, Palette.Gold.WithAlpha(0.45f), Palette.Gold.WithAlpha(0f));
            Icons.Draw(items[i].Kind, b, c, i == 2 ? 110f : 92f, items[i].Color, Palette.Outline);
            StyleKit.DrawTextCentered(b, fonts.Bold, items[i].Label, new Vector2(c.X, bar.Bottom - 42f), TextStyle.Body with { Size = 32f, Color = Palette.TextMuted });
        }
    }

    /// <summary>A candy tile: lipped rounded body, gloss, and a glyph so colours can be told apart without colour.</summary>
    private static void DrawTile(IRenderBackend b, Rect r, Color color)
    {
        // Sizes below are shares of the tile, so it scales as a whole; at 140 wide the radius is
        // 33.6.
        var radius = r.Width * 0.24f;
        b.FillShadow(r.Offset(0f, r.Height * 0.05f), radius, r.Width * 0.08f, new Color(0, 0, 0, 90));
        b.FillRoundedRect(r, radius, color.Darken(0.45f));
        // The larger last inset leaves more of the dark base showing below than above, which makes
        // the lip: at 140 wide, 12.6 units against 4.2.
        var body = r.Inset(r.Width * 0.04f, r.Width * 0.03f, r.Width * 0.04f, r.Width * 0.09f);
        b.FillRoundedRect(body.Offset(0f, r.Width * 0.05f), radius * 0.9f, color.Darken(0.25f));
        b.FillRoundedRectGradient(body, radius * 0.9f, color.Lighten(0.3f), color);
        b.FillRoundedRectGradient(body.Inset(body.Width * 0.12f, body.Height * 0.06f, body.Width * 0.12f, body.Height * 0.55f), radius * 0.6f, new Color(255, 255, 255, 150), new Color(255, 255, 255, 20));
        var c = body.Center + new Vector2(0f, body.Height * 0.06f);
        var s = body.Width * 0.5f;
        var glyph = color.Darken(0.35f).WithAlpha(0.75f);
        // The glyph follows the colour's place in the palette. A colour that is not in the list
        // gives -1 and takes the default glyph, as do places from 5 up; equal colours share the
        // glyph of the first.
        var index = Palette.TileColors.ToList().IndexOf(color);
        switch (index)
        {
            case 0: Icons.Heart(b, c, s, Color.White.WithAlpha(0.85f), glyph); break;
            // The dark shape is drawn first and a smaller white one over it, so the difference
            // stays visible as a rim; the ellipse and the diamond below work the same way.
            case 1: b.FillCircle(c, s * 0.4f, glyph); b.FillCircle(c, s * 0.3f, Color.White.WithAlpha(0.85f)); break;
            case 2: Icons.Star(b, c, s * 1.1f, Color.White.WithAlpha(0.9f), glyph); break;
            case 3: b.FillEllipse(c, new Vector2(s * 0.42f, s * 0.3f), glyph); b.FillEllipse(c, new Vector2(s * 0.33f, s * 0.22f), Color.White.WithAlpha(0.85f)); break;
            case 4: b.FillPolygon([c + new Vector2(0f, -s * 0.48f), c + new Vector2(s * 0.4f, 0f), c + new Vector2(0f, s * 0.48f), c + new Vector2(-s * 0.4f, 0f)], glyph); b.FillPolygon([c + new Vector2(0f, -s * 0.36f), c + new Vector2(s * 0.3f, 0f), c + new Vector2(0f, s * 0.36f), c + new Vector2(-s * 0.3f, 0f)], Color.White.WithAlpha(0.85f)); break;
            default: Icons.Play(b, c, s * 0.9f, Color.White.WithAlpha(0.85f), glyph); break;
        }
    }
}
