using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The developer's frame-rate counter: a small pill in the bottom-left corner (clear of the headers and of the
/// analytics log at the top) showing the frames per second of the last half second, green when smooth, gold when it
/// drags, red when it stutters.
/// </summary>
public sealed class FrameRateCounter : Component
{
    public const float SampleSeconds = 0.5f;
    public const int Smooth = 50;
    public const int Dragging = 30;

    // Shown values are cached so that refreshing the label allocates nothing in steady play.
    private static readonly string[] Labels = BuildLabels(240);

    private float _elapsed;
    private int _frames;

    public Text? label { get; set; }

    /// <summary>Frames per second over the last complete sample; 0 before the first one.</summary>
    public int shownFramesPerSecond { get; private set; }

    /// <summary>A counter object in the active scene, going with that scene.</summary>
    public static FrameRateCounter Create(World world, string name)
    {
        var root = world.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = 960;
        var pill = root.UIChild("Pill").Place(new Vector2(0, 1), new Vector2(190, 60), new Vector2(18, -18), new Vector2(0, 1)).GameObject;
        pill.AddComponent<Image>().Panel = PanelStyle.Inset;
        var text = pill.UIChild("Label").Stretch(14, 6, 14, 6).GameObject.AddComponent<Text>();
        text.Styled(TextStyle.Counter with { Size = 32f });
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        var counter = root.AddComponent<FrameRateCounter>();
        counter.label = text;
        counter.Show(0);
        return counter;
    }

    protected override void Update()
    {
        _frames++;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed < SampleSeconds) return;
        Show((int)MathF.Round(_frames / _elapsed));
        _frames = 0;
        _elapsed = 0;
    }

    private void Show(int framesPerSecond)
    {
        shownFramesPerSecond = framesPerSecond;
        if (label is null) return;
        label.Value = framesPerSecond < Labels.Length ? Labels[framesPerSecond] : Labels[^1];
        label.Color = framesPerSecond >= Smooth ? Color.FromHex("#8BE84A") : framesPerSecond >= Dragging ? Palette.Gold : Color.FromHex("#FF7A7A");
    }

    private static string[] BuildLabels(int max)
    {
        var labels = new string[max + 2];
        for (var i = 0; i <= max; i++) labels[i] = i.ToString(CultureInfo.InvariantCulture) + " FPS";
        labels[^1] = max.ToString(CultureInfo.InvariantCulture) + "+ FPS";
        return labels;
    }
}
