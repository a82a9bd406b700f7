using System.Numerics;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.App;

/// <summary>What a tip can be given: an image (the announcement tips show one).</summary>
public interface ITips
{
    void SetTipsImage(Sprite? image);
}

/// <summary>The component on a tip's object. A plain tip has no image to show.</summary>
public class BasicTips : Component, ITips
{
    public TipTemplate? Template { get; internal set; }

    public virtual void SetTipsImage(Sprite? image) { }
}

/// <summary>The announcement variant of a tip: its picture shows only when it is given one.</summary>
[Kept]
public sealed class AnnouncementTips : BasicTips
{
    public Image? _tipsImage { get; set; }

    public override void SetTipsImage(Sprite? image)
    {
        if (_tipsImage is null) return;
        _tipsImage.GameObject.SetActive(image is not null);
        if (image is not null) _tipsImage.Sprite = image;
    }
}

/// <summary>One authored tip: its icon, accent colour and the terms of its title and text.</summary>
public sealed class TipTemplate
{
    public const string DefaultTitleTerm = "Tips/title";

    /// <summary>The resource path it was read from.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public string Path { get; internal set; } = "";

    /// <summary>An icon of the style kit (Star, Heart, Coin, ...).</summary>
    public string icon { get; set; } = "Star";

    /// <summary>"#RRGGBB" of the icon's medallion.</summary>
    public string accent { get; set; } = "#FFC93C";

    public string titleTerm { get; set; } = DefaultTitleTerm;

    public string textTerm { get; set; } = "";
}

/// <summary>
/// Picks a random loading tip. The templates are read from the resource folder of <see cref="Settings.TipsPath"/>
/// once per run and kept for every later loading scene.
/// </summary>
public sealed class TipsSystem
{
    public sealed class Settings
    {
        public string TipsPath { get; set; } = "Tips";
    }

    private static readonly ConditionalWeakTable<World, TipTemplate[]> Loaded = new();

    private readonly Scene _scene;
    private readonly IRandom _random;

    public TipsSystem(Settings settings, World world, Scene scene, ResourceStore resources, IRandom random)
    {
        this.settings = settings;
        _scene = scene;
        _random = random;
        tipsObjects = Loaded.GetValue(world, _ => Load(resources, settings.TipsPath, world.Log));
    }

    public Settings settings { get; }

    /// <summary>The tip templates of this run.</summary>
    public IReadOnlyList<TipTemplate> tipsObjects { get; }

    /// <summary>A new tip object from a template picked uniformly at random; none when there is no template.</summary>
    public GameObject? GetRandomTipsGO()
    {
        if (tipsObjects.Count == 0) return null;
        var template = tipsObjects[_random.Next(tipsObjects.Count)];
        // Built in the scene's container, so its texts get their localisation.
        using (_scene.World.BeginConstruction(_scene.Context))
        {
            var go = _scene.CreateObject("Tip");
            TipArt.BuildTip(go, template);
            go.AddComponent<BasicTips>().Template = template;
            return go;
        }
    }

    private static TipTemplate[] Load(ResourceStore resources, string folder, ILogger log)
    {
        Logger.LogTemp("Get all available tips");
        var list = new List<TipTemplate>();
        foreach (var item in resources.LoadAllTexts(folder))
        {
            try
            {
                if (Json.Parse<TipTemplate>(item.Text, item.Path) is not { textTerm.Length: > 0 } tip)
                {
                    log.Warning($"Tip '{item.Path}' has no text term");
                    continue;
                }
                tip.Path = item.Path;
                list.Add(tip);
            }
            catch (JsonDocumentException e)
            {
                log.Warning(e.Message);
            }
        }
        return list.ToArray();
    }
}

/// <summary>The card a tip shows on the loading screen, in the loading screen's look.</summary>
internal static class TipArt
{
    /// <summary>Builds a tip's card under <paramref name="root"/>: a paper panel, a ribbon with the title, a medallion and the text.</summary>
    public static void BuildTip(GameObject root, TipTemplate template)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Panel = PanelStyle.Paper;

        var ribbon = root.UIChild("Ribbon").Place(new Vector2(0.5f, 0), new Vector2(400, 104), new Vector2(0, -44), new Vector2(0.5f, 0));
        ribbon.GameObject.AddComponent<Image>().Painter = LoadingScreenArt.Ribbon;
        var title = ribbon.GameObject.UIChild("Title").Stretch(0, 0, 0, 8).GameObject;
        var titleText = title.AddComponent<Text>();
        titleText.Title = true;
        titleText.Styled(TextStyle.Heading);
        titleText.FontSize = 54;
        titleText.Outline = Palette.GoldDeep;
        titleText.BestFit = true;
        title.AddComponent<Localize>().Term = template.titleTerm;

        var iconKind = Enum.TryParse<IconKind>(template.icon, ignoreCase: true, out var kind) ? kind : IconKind.Star;
        var accent = TryColor(template.accent) ?? Palette.Gold;
        var medallion = root.UIChild("Icon").Place(new Vector2(0, 0.5f), new Vector2(210, 210), new Vector2(56, 24), new Vector2(0, 0.5f));
        medallion.GameObject.AddComponent<Image>().Painter = LoadingScreenArt.Medallion(iconKind, accent);

        var body = root.UIChild("Text").Stretch(300, 96, 54, 50).GameObject;
        var text = body.AddComponent<Text>();
        text.Wrap = true;
        text.BestFit = true;
        text.MinFontSize = 30;
        text.FontSize = 48;
        text.Color = Palette.TextBrown;
        text.Alignment = TextAlign.Left;
        body.AddComponent<LocalizationDynamicParser>();
        body.AddComponent<Localize>().Term = template.textTerm;
    }

    private static Color? TryColor(string? hex)
    {
        if (string.IsNullOrWhiteSpace(hex)) return null;
        try { return Color.FromHex(hex); }
        catch (FormatException) { return null; }
        catch (ArgumentException) { return null; }
    }
}
