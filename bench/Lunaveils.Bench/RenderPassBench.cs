/*
 * Times RenderPass.Render alone over a scene that stands still. Setup builds the sprites and a
 * canvas of 100 rows, each an Image with a Text child, then runs one world frame and one render
 * before timing starts. The benchmark never steps the world, so game updates stay out of the
 * figure, and the backend only counts, so storing commands does too.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.Frame;

namespace Lunaveils.Bench;

/// <summary>The render pass over 2,000 sprites and 200 UI elements, drawn into a recording backend.</summary>
[MemoryDiagnoser]
public class RenderPassBench
{
    private World _world = null!;
    private RenderPass _pass = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Logger = new Lunaveils.Engine.Logging.Logger() });
        var backend = new RecordingRenderBackend { RecordCommands = false };
        _pass = new RenderPass(_world, backend);
        _world.CreateObject("camera").AddComponent<CameraView>();
        var tile = Sprite.FromPainter("tile", new Vector2(0.9f, 0.9f), (b, r, c) => b.FillRoundedRect(r, 12, c), new Vector2(96, 96));
        for (var i = 0; i < 2000; i++)
        {
            var go = _world.CreateObject("s" + i);
            // 50 columns by 40 rows, from (-5, -4) to (4.8, 3.8). The division is between
            // integers, so i = 120 gives column 20, row 2.
            go.Transform.Position = new Vector3(i % 50 * 0.2f - 5, i / 50 * 0.2f - 4, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = tile;
            // Sprites created one after another never share a sorting order or a colour; the
            // pairing repeats only after 42 sprites, so creation order is far from drawing order.
            sr.SortingOrder = i % 7;
            sr.Color = Palette.TileColors[i % 6];
        }
        var canvas = _world.CreateCanvas("ui");
        for (var i = 0; i < 100; i++)
        {
            var row = canvas.GameObject.UIChild("row" + i).Place(new Vector2(0.5f, 0), new Vector2(600, 40), new Vector2(0, i * 18));
            row.GameObject.AddComponent<Image>().CornerRadius = 10;
            row.GameObject.UIChild("label").Stretch().GameObject.AddComponent<Text>().Value = "Row " + i;
        }
        _world.RunFrame(1f / 60);
        _pass.Render();
    }

    [Benchmark]
    public void RenderFrame() => _pass.Render();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
