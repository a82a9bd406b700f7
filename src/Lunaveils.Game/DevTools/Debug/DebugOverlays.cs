/*
 * Adds small debugging tools on top of game scenes. Register stores one builder per set of tools
 * as a template and subscribes to scene loads; from then on AddTo picks a template by the loaded
 * scene's name and instantiates it there. The builders put their UI together in code and attach
 * the components that do the work: the state label, the level chooser button, the life buttons or
 * the spawn button. Nothing is kept in this class, so each loaded scene gets tools of its own.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Localisation;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The developer build's debug screens: a card on the estate with the
/// UI state label, the way to the level chooser and the life buttons, and a spawn button in a level. Registered for
/// the developer build only, so a player's run never builds any of them.
/// </summary>
public static class DebugOverlays
{
    /// <summary>
    /// Register and AddTo share these ids: a template instantiated under an id must have been
    /// registered under the same one.
    /// </summary>
    public const string EstateDebugTools = "DevTools/Estate Debug Tools";
    public const string LevelDebugTools = "DevTools/Level Debug Tools";

    /// <summary>A visual burst from the level's pool, harmless to the board.</summary>
    public const string SpawnedEffect = Specials.SpecialTemplates.SPECIAL_MATCH;

    /// <summary>
    /// Call it once per world, before the scenes that need tools are loaded. A second call would
    /// subscribe again, and each matching scene would then get two sets of tools.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(EstateDebugTools, BuildEstateTools);
        world.Templates.Register(LevelDebugTools, BuildLevelTools);
        world.Scenes.SceneLoaded += (scene, _) => AddTo(world, scene);
    }

    private static void AddTo(World world, Scene scene)
    {
        // The scene's name decides: the environment scene gets the estate card, both kinds of
        // gameplay scene share the level strip, and other scenes get null, which means no tools.
        var template = scene.Name switch
        {
            Productions.ENVIRONMENT => EstateDebugTools,
            Productions.GAMEPLAY or Productions.GAMEPLAY_EVENT => LevelDebugTools,
            _ => null,
        };
        // The template is instantiated with the scene's context, so a scene without one is left
        // alone even when its name matches.
        if (template is null || scene.Context is not { } context) return;
        world.Templates.Instantiate(template, scene, context);
    }

    /// <summary>A glass card along the left edge: the state name, then the level chooser and the life buttons.</summary>
    private static void BuildEstateTools(GameObject root)
    {
        root.AddComponent<Canvas>().SortOrder = 940;
        // The rows inside are placed by hand: 20 of margin, 260 of content and 20 of margin make
        // the width of 300.
        var card = Card(root, new Vector2(300, 404));
        var label = StateLabel(card);
        root.AddComponent<StateNameDebugLabel>().stateNameDebugLabel = label;

        var choose = DebugCanvasStyle.SmallButton(card, "Button Level Select", "DevTools/debug/level_select", ButtonStyle.Gold, new Vector2(20, 190), 260);
        // ButtonDebugLevelSelect looks for a Button on its own object, so it has to sit on the
        // button and not on the root.
        choose.GameObject.AddComponent<ButtonDebugLevelSelect>();

        var life = root.AddComponent<ButtonDebugModifyLife>();
        // The two life buttons share one row: 125 wide each with a gap of 10 fill the 260, so the
        // second starts at 20 + 125 + 10 = 155.
        life.buttonDecrease = DebugCanvasStyle.SmallButton(card, "Button Life Less", "DevTools/debug/life_less", ButtonStyle.Close, new Vector2(20, 294), 125);
        life.buttonIncrease = DebugCanvasStyle.SmallButton(card, "Button Life More", "DevTools/debug/life_more", ButtonStyle.Primary, new Vector2(155, 294), 125);
        life.buttonDecrease.LabelSize = life.buttonIncrease.LabelSize = 30;
    }

    /// <summary>A slim glass strip between the level's header and its board: the spawn button, which names what it spawns.</summary>
    private static void BuildLevelTools(GameObject root)
    {
        root.AddComponent<Canvas>().SortOrder = 940;
        var strip = root.UIChild("Debug Tools").Place(new Vector2(0.5f, 0), new Vector2(600, 100), new Vector2(0, 380), new Vector2(0.5f, 0)).GameObject;
        strip.AddComponent<Image>().Panel = DebugCanvasStyle.Pill;
        var title = strip.UIChild("Title").Place(new Vector2(0, 0.5f), new Vector2(200, 60), new Vector2(24, 0), new Vector2(0, 0.5f)).GameObject;
        var titleText = title.AddComponent<Text>();
        titleText.Title = true;
        titleText.Styled(TextStyle.Heading);
        titleText.FontSize = 32;
        titleText.BestFit = true;
        titleText.Color = Palette.GoldLight;
        title.AddComponent<Localize>().Term = "DevTools/debug/title";

        // Its left edge falls at 600 - 14 - 340 = 246, which clears the title that ends at 24 +
        // 200 = 224.
        var go = strip.UIChild("Button Spawn Explosion").Place(new Vector2(1, 0.5f), new Vector2(340, 76), new Vector2(-14, -4), new Vector2(1, 0.5f)).GameObject;
        var button = go.AddComponent<Button>();
        button.Style = ButtonStyle.Secondary;
        var text = go.UIChild("Text").Stretch(12, 4, 12, 16).GameObject.AddComponent<Text>();
        text.Styled(TextStyle.Body);
        text.FontSize = 34;
        text.BestFit = true;
        text.MinFontSize = 22;
        text.Color = Palette.TextLight;
        text.Shadow = Palette.Shadow;
        // Added after the Button on the same object, because ButtonSpawnExplosion throws in Awake
        // when it finds none.
        var spawn = go.AddComponent<ButtonSpawnExplosion>();
        spawn.buttonText = text;
        // Start copies this id to the button's text once; a later change would alter what is
        // spawned but not what the text says.
        spawn.prefab = SpawnedEffect;
    }

    /// <summary>
    /// Returns the card and not the root, so the caller places further controls relative to the
    /// card's top-left corner.
    /// </summary>
    private static GameObject Card(GameObject root, Vector2 size)
    {
        var card = root.UIChild("Debug Tools").Place(new Vector2(0, 0.5f), size, new Vector2(20, 0), new Vector2(0, 0.5f)).GameObject;
        card.AddComponent<Image>().Panel = DebugCanvasStyle.Glass;
        var title = card.UIChild("Title").Place(Vector2.Zero, new Vector2(260, 56), new Vector2(20, 18), Vector2.Zero).GameObject;
        var titleText = title.AddComponent<Text>();
        titleText.Title = true;
        titleText.Styled(TextStyle.Heading);
        titleText.FontSize = 36;
        titleText.BestFit = true;
        titleText.Color = Palette.GoldLight;
        title.AddComponent<Localize>().Term = "DevTools/debug/title";
        return card;
    }

    private static Text StateLabel(GameObject card)
    {
        var caption = card.UIChild("State Caption").Place(Vector2.Zero, new Vector2(260, 34), new Vector2(20, 80), Vector2.Zero).GameObject;
        var captionText = caption.AddComponent<Text>();
        captionText.Styled(TextStyle.Body);
        captionText.FontSize = 24;
        captionText.Color = Palette.TextMuted;
        caption.AddComponent<Localize>().Term = "DevTools/debug/state";

        var well = card.UIChild("State").Place(Vector2.Zero, new Vector2(260, 64), new Vector2(20, 116), Vector2.Zero).GameObject;
        well.AddComponent<Image>().Panel = PanelStyle.Inset;
        var label = well.UIChild("State Name").Stretch(12, 4, 12, 4).GameObject.AddComponent<Text>();
        label.Styled(TextStyle.Counter);
        label.FontSize = 32;
        label.BestFit = true;
        label.MinFontSize = 16;
        label.Color = Palette.GoldLight;
        // Stands until StateNameDebugLabel writes the first state name.
        label.Value = "-";
        return label;
    }
}
