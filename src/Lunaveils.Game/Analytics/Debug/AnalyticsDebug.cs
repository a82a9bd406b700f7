using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Analytics;

/// <summary>Formats each sent event for the analytics log canvas, when one exists.</summary>
public sealed class AnalyticsDebug(World world)
{
    public const string Heading = "<color=\"#FFAA00\"><b>EVENT NAME</b></color> : ";

    public void Log(string eventName, AnalyticsEventData content)
    {
        if (CanvasAnalytics.Instance(world) is { } canvas) canvas.DebugAnalytics(FormatMessage(eventName, content));
    }

    public static string FormatMessage(string eventName, AnalyticsEventData content)
    {
        var text = new StringBuilder(Heading).Append(eventName).Append("\nParameters:");
        foreach (var (key, value) in content) text.Append('\n').Append(key).Append(" : ").Append(value.ToString());
        return text.ToString();
    }
}

/// <summary>
/// The on-screen analytics log of the developer tools: a scrolling text that every sent event is appended to,
/// emptied once it reaches its length limit. Created on request (never in a player run) and kept across scenes.
/// </summary>
public sealed partial class CanvasAnalytics : Component
{
    public const string Template = "Services/Canvas Analytics";
    public const int DefaultMaxTextLength = 1000;

    private static readonly ConditionalWeakTableOfWorld Instances = new();

    private Text? _view;

    public int maxTextLength { get; set; } = DefaultMaxTextLength;

    public string textLog { get; private set; } = "";

    public static CanvasAnalytics? Instance(World world) => Instances.Get(world) is { IsDestroyed: false } canvas ? canvas : null;

    /// <summary>The world's canvas, created from its template the first time.</summary>
    public static CanvasAnalytics Create(World world)
    {
        if (Instance(world) is { } existing) return existing;
        if (!world.Templates.IsRegistered(Template)) world.Templates.Register(Template, Build);
        var root = world.Templates.Instantiate(Template, world.Scenes.PersistentScene);
        world.DontDestroyOnLoad(root);
        var canvas = root.GetComponent<CanvasAnalytics>()!;
        Instances.Set(world, canvas);
        return canvas;
    }

    public void DebugAnalytics(string message)
    {
        if (textLog.Length >= maxTextLength) textLog = "";
        textLog = textLog.Length == 0 ? message : textLog + "\n" + message;
        if (_view is not null) _view.Value = Markup().Replace(textLog, "");
    }

    public void ClearText()
    {
        textLog = "";
        if (_view is not null) _view.Value = "";
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Markup();

    private static void Build(GameObject root)
    {
        root.AddComponent<Canvas>().SortOrder = 950;
        var panel = root.UIChild("Container").Place(new Vector2(1, 0), new Vector2(620, 900), new Vector2(-24, 24), new Vector2(1, 0)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Night;
        // The newest line sits at the bottom, where the log is read from.
        var scrollGo = panel.UIChild("Scroll View").Stretch(28, 28, 28, 28).GameObject;
        var log = scrollGo.UIChild("Analytics Log").Stretch().GameObject.AddComponent<Text>();
        log.Styled(TextStyle.Body with { Size = 24f });
        log.Alignment = TextAlign.Left;
        log.VerticalAlignment = VerticalAlign.Bottom;
        log.Wrap = true;
        var canvas = root.AddComponent<CanvasAnalytics>();
        canvas._view = log;
    }
}

/// <summary>One value per world, dropped with the world.</summary>
internal sealed class ConditionalWeakTableOfWorld
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, CanvasAnalytics> _table = new();

    public CanvasAnalytics? Get(World world) => _table.TryGetValue(world, out var v) ? v : null;

    public void Set(World world, CanvasAnalytics value) => _table.AddOrUpdate(world, value);
}
