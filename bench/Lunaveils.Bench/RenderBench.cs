/*
 * Measures what issuing draw calls costs when no GPU is involved. Recorded and Counted send the
 * identical Frame to two backends that differ only in RecordCommands, so the gap between them is
 * the price of keeping the commands. StyleKitFrame draws composed buttons and icons instead. Each
 * returns the backend's count, which keeps the work from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;

namespace Lunaveils.Bench;

/// <summary>One busy frame through the recording backend: the CPU cost of the draw-call layer itself.</summary>
[MemoryDiagnoser]
public class RenderBench
{
    private RecordingRenderBackend _recording = null!;
    private RecordingRenderBackend _counting = null!;
    private TextureHandle _atlas;
    private readonly string[] _labels = Enumerable.Range(0, 200).Select(i => "Item " + i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _recording = new RecordingRenderBackend();
        _counting = new RecordingRenderBackend { RecordCommands = false };
        _atlas = _recording.CreateRenderTexture(512, 512).Texture;
        // Frame draws with _atlas on both backends though the handle comes from _recording, so the
        // counting one is given the same first texture.
        _counting.CreateRenderTexture(512, 512);
    }

    [Benchmark(Description = "2000 quads + 200 rounded rects + 200 texts, recorded")]
    public int Recorded() => Frame(_recording);

    [Benchmark(Description = "same frame, counts only")]
    public int Counted() => Frame(_counting);

    [Benchmark(Description = "20 styled buttons + 20 icons, recorded")]
    public int StyleKitFrame()
    {
        var b = _recording;
        b.BeginFrame(Palette.NightBottom);
        for (var i = 0; i < 20; i++)
        {
            // Four columns and five rows: i = 7 lands in column 3, row 1, at (790, 400).
            var r = new Rect(40f + (i % 4) * 250f, 100f + (i / 4) * 300f, 220f, 120f);
            StyleKit.DrawButton(b, r, ButtonStyle.Primary, _labels[i], FontHandle.Builtin, 48f, pressed: (i & 1) == 0);
            Icons.Draw((IconKind)(i % 11), b, r.Center + new Vector2(0f, 160f), 90f, Palette.Gold, Palette.Outline);
        }
        b.EndFrame();
        return b.TotalCount;
    }

    private int Frame(RecordingRenderBackend b)
    {
        b.BeginFrame(Palette.NightBottom);
        var src = new Rect(0f, 0f, 64f, 64f);
        for (var i = 0; i < 2000; i++)
        {
            // 40 columns by 50 rows, the last quad at (1053, 1862). The steps of 27 and 38 are
            // smaller than the 64-unit quads, so neighbours overlap.
            var dst = new Rect((i % 40) * 27f, (i / 40) * 38f, 64f, 64f);
            b.DrawTexture(_atlas, src, dst, new Vector2(32f, 32f), i * 0.5f, Color.White);
        }
        for (var i = 0; i < 200; i++)
        {
            var r = new Rect((i % 10) * 108f, (i / 10) * 96f, 100f, 80f);
            b.FillRoundedRect(r, 20f, Palette.PanelTop);
            b.DrawText(FontHandle.Builtin, _labels[i], r.Position, 32f, Palette.TextLight);
        }
        b.EndFrame();
        return b.TotalCount;
    }
}
