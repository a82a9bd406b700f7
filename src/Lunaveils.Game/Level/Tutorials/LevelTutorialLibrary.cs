/*
 * Turns JSON assets in two resource folders into the tutorial objects that GameplayTutorialManager
 * filters and runs. Both public loads go through Load, which takes the id from the file name,
 * parses the text and hands it to the parser for that kind of asset. The parsers report bad data
 * by throwing; Load turns that into a warning, so a half-read tutorial does not reach the caller.
 * Parsing a level tutorial also registers templates for graphics and masks written inside its
 * steps, and the step then holds just the template id. No result is kept here, so a second load
 * parses and registers again.
 */
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Level;

/// <summary>A tutorial asset that cannot be used; the message says what is wrong with it.</summary>
public sealed class TutorialDataException(string message) : Exception(message);

/// <summary>
/// Reads the authored level tutorials and how-to-play pages from the built-in resources, one JSON file per asset
/// whose file name is the tutorial's id, in ordinal order of file name. A file that cannot be used is skipped with
/// a warning; the others still load. The step texts and cut-outs a file describes become templates of their own.
/// </summary>
public sealed class LevelTutorialLibrary
{
    /// <summary>
    /// Besides being the folder to read, this is the root of the template ids that ParseStep makes.
    /// </summary>
    public const string LEVEL_TUTORIAL_PATH = "ScriptableObject/Tutorial Data";
    public const string ENTITY_TUTORIAL_PATH = "ScriptableObject/Tutorial Data/Entity Specific Tutorial";

    private static readonly string LogArea = LogPrefix.Zor("Tutorial");

    private readonly ResourceStore _resources;
    private readonly TileDataCenter _registry;
    private readonly TemplateRegistry _templates;
    private readonly BoardSprites _sprites;
    private readonly ILogger _log;

    public LevelTutorialLibrary(ResourceStore resources, TileDataCenter registry, TemplateRegistry templates, ILogger log, BoardSprites sprites)
    {
        _resources = resources;
        _registry = registry;
        _templates = templates;
        _log = log;
        _sprites = sprites;
        // LevelTutorialInstaller makes the same call on the world's registry, so it has to bear
        // being repeated.
        LevelTutorialTemplates.Register(templates);
    }

    public IReadOnlyList<LeveledTutorialSequenceData> LoadLeveledTutorials()
        => Load(LEVEL_TUTORIAL_PATH, ParseSequence);

    /// <summary>
    /// Order matters to the caller: GameplayTutorialManager keeps the pages whose kind is on the
    /// board in this order and stores the first unseen one by its index.
    /// </summary>
    public IReadOnlyList<EntitySpecificTutorialData> LoadEntityTutorials()
        => Load(ENTITY_TUTORIAL_PATH, ParseEntity);

    private List<T> Load<T>(string folder, Func<string, JObject, T> parse)
    {
        var list = new List<T>();
        foreach (var item in _resources.LoadAllTexts(folder))
        {
            // "Folder/Intro" gives "Intro"; with no slash, LastIndexOf is -1 and the whole path is
            // kept. Done flags are stored under this name, so renaming a file makes its tutorial
            // count as not done.
            var name = item.Path[(item.Path.LastIndexOf('/') + 1)..];
            // The try sits inside the loop so that one bad file costs only itself. The filter
            // lists what the parsers and JSON conversions throw on bad data; another kind of
            // exception still leaves the method.
            try
            {
                var document = JToken.Parse(item.Text) as JObject ?? throw new TutorialDataException("the file is not a JSON object");
                list.Add(parse(name, document));
            }
            catch (Exception e) when (e is TutorialDataException or JsonException or FormatException or InvalidCastException or OverflowException)
            {
                _log.Warning(LogArea + "The tutorial '" + name + "' is skipped: " + e.Message);
            }
        }
        return list;
    }

    // ---- level tutorials ----------------------------------------------------------------------

    private LeveledTutorialSequenceData ParseSequence(string name, JObject document)
    {
        var sequence = new LeveledTutorialSequenceData
        {
            name = name,
            levelNumber = Required(document, "levelNumber").Value<int>(),
            tutorialLevelComparer = Comparer(document["tutorialLevelComparer"]),
        };
        // An empty sequence is refused here; otherwise the manager could take it as the chosen
        // tutorial with nothing to show.
        if (document["tutorialDataList"] is not JArray steps || steps.Count == 0) throw new TutorialDataException("it has no steps");
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i] is not JObject step) throw new TutorialDataException($"step {i} is not an object");
            try
            {
                sequence.tutorialDataList.Add(ParseStep(name, i, step));
            }
            catch (TutorialDataException e)
            {
                // Adds the step number to the message and drops the whole sequence, not just the
                // step. Conversion errors such as FormatException pass by without the number and
                // are caught in Load.
                throw new TutorialDataException($"step {i}: {e.Message}");
            }
        }
        return sequence;
    }

    /// <summary>
    /// A missing or null comparer means the exact level. Strings match member names with case;
    /// IsDefined is needed because TryParse also accepts digits that belong to no member.
    /// </summary>
    private static TutorialLevelComparer Comparer(JToken? token) => token?.Type switch
    {
        null or JTokenType.Null => TutorialLevelComparer.EQUAL_TO,
        JTokenType.Integer => (TutorialLevelComparer)token.Value<int>(),
        JTokenType.String => Enum.TryParse<TutorialLevelComparer>(token.Value<string>(), out var c) && Enum.IsDefined(c)
            ? c
            : throw new TutorialDataException($"'{token}' is not a level comparer"),
        _ => throw new TutorialDataException($"'{token}' is not a level comparer"),
    };

    private TutorialData ParseStep(string sequence, int index, JObject step)
    {
        var type = step.Value<string>("stepType") ?? nameof(TutorialData);
        TutorialData data = type switch
        {
            nameof(SwapTutorialData) => ParseSwap(step),
            nameof(TutorialData) => new TutorialData(),
            _ => throw new TutorialDataException($"'{type}' is not a step type"),
        };
        // Step 0 of "Intro" is named "Intro 0". The name is part of the template ids below, so it
        // must be unique per step, and the invariant culture keeps it the same on every device.
        data.name = sequence + " " + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        data.id = step.Value<string>("id") ?? "";
        data.additionalMaskPrefabScaled = step.Value<string>("additionalMaskPrefabScaled");
        data.additionalGraphicPrefabScaled = step.Value<string>("additionalGraphicPrefabScaled");
        data.additionalMaskPrefabConstant = step.Value<string>("additionalMaskPrefabConstant");
        data.additionalGraphicPrefabConstant = step.Value<string>("additionalGraphicPrefabConstant");
        data.additionalMaskPrefabWorld = step.Value<string>("additionalMaskPrefabWorld");
        data.additionalGraphicPrefabWorld = step.Value<string>("additionalGraphicPrefabWorld");
        data.showBlackMaskScaled = step.Value<bool?>("showBlackMaskScaled") ?? false;
        data.showBlackMaskConstant = step.Value<bool?>("showBlackMaskConstant") ?? false;
        data.showBlackMaskWorld = step.Value<bool?>("showBlackMaskWorld") ?? false;
        var templateRoot = LEVEL_TUTORIAL_PATH + "/" + data.name + "/";
        if (step["graphic"] is JObject graphic)
        {
            // Parsed before registering, so that a missing text or bad placement fails the load
            // instead of the later building of the object.
            var look = ParseGraphic(graphic);
            var id = templateRoot + "Graphic";
            _templates.Register(id, go => BuildGraphic(go, look));
            // An inline graphic replaces a template named in additionalGraphicPrefabScaled; the
            // inline mask does the same for its own field.
            data.additionalGraphicPrefabScaled = id;
        }
        if (step["mask"] is JObject mask)
        {
            var target = mask.Value<string>("target") ?? throw new TutorialDataException("a mask needs a target");
            var padding = mask.Value<float?>("padding") ?? 16f;
            var id = templateRoot + "Mask";
            _templates.Register(id, go => TutorialTargetMask.Build(go, target, padding));
            data.additionalMaskPrefabScaled = id;
        }
        // Runs after the inline templates are registered, so their ids pass too. A misspelt name
        // skips the tutorial at load rather than failing when the step is shown.
        foreach (var template in new[] { data.additionalGraphicPrefabScaled, data.additionalMaskPrefabScaled, (data as SwapTutorialData)?.handPrefab })
        {
            if (template is not null && !_templates.IsRegistered(template)) throw new TutorialDataException($"no template '{template}'");
        }
        return data;
    }

    /// <summary>The step's text bubble with what the level adds: its continue button moves the tutorial on, and it may hide on the player's move.</summary>
    private static void BuildGraphic(GameObject go, TutorialGraphicData look)
    {
        // Must come first: the next line relies on the TutorialStepGraphic being on the object. A
        // graphic without a continue button gets no click handler.
        TutorialStepGraphic.Build(go, look);
        go.GetComponent<TutorialStepGraphic>()!.continueButton?.GameObject.AddComponent<ContinueTutorialOnClick>();
        if (look.hideOnPlayerAction) go.AddComponent<HideTutorialAfterPlayerAction>();
        if (look.hideOnBoosterUse) go.AddComponent<HideTutorialAfterPlayerUseHammer>();
    }

    /// <summary>
    /// Only the two cells are required. An expected kind left out stays null and an absent
    /// candidate list is empty, and IsSwapValid then skips those checks.
    /// </summary>
    private SwapTutorialData ParseSwap(JObject step) => new()
    {
        useSwap = step.Value<bool?>("useSwap") ?? true,
        swapTile1 = Vector2Of(Required(step, "swapTile1")),
        swapTile2 = Vector2Of(Required(step, "swapTile2")),
        expectedTileSwap1 = Kind(step.Value<string>("expectedTileSwap1")),
        expectedTileSwap2 = Kind(step.Value<string>("expectedTileSwap2")),
        matchCandidates = Vectors(step["matchCandidates"]),
        additionalHighlight = Vectors(step["additionalHighlight"]),
        handPrefab = step.Value<string>("handPrefab"),
        originOffset = Vector3Of(step["originOffset"]),
        targetOffset = Vector3Of(step["targetOffset"]),
    };

    private static TutorialGraphicData ParseGraphic(JObject graphic)
    {
        var placement = graphic.Value<string>("placement") ?? nameof(TutorialGraphicPlacement.auto);
        return new TutorialGraphicData
        {
            text = graphic.Value<string>("text") ?? throw new TutorialDataException("a graphic needs a text"),
            continueText = graphic.Value<string>("continue"),
            placement = Enum.TryParse<TutorialGraphicPlacement>(placement, out var p) ? p : throw new TutorialDataException($"'{placement}' is not a placement"),
            hideOnPlayerAction = graphic.Value<bool?>("hideOnPlayerAction") ?? false,
            hideOnBoosterUse = graphic.Value<bool?>("hideOnBoosterUse") ?? false,
        };
    }

    /// <summary>
    /// An empty name means no expectation, while an unknown one throws, so a typing error is not
    /// mistaken for "any kind".
    /// </summary>
    private TileData? Kind(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _registry.GetData<TileData>(name) ?? throw new TutorialDataException($"no tile kind '{name}'");
    }

    /// <summary>
    /// Treats an explicit JSON null like a missing key, so callers can convert the token without a
    /// null check.
    /// </summary>
    private static JToken Required(JObject o, string key)
        => o[key] is { Type: not JTokenType.Null } token ? token : throw new TutorialDataException($"'{key}' is missing");

    /// <summary>
    /// A cell needs both coordinates: {"x":2,"y":3} gives (2, 3), and {"x":2} throws, since a
    /// guessed zero would point at another tile.
    /// </summary>
    private static Vector2 Vector2Of(JToken token)
        => token is JObject o ? new Vector2(Number(o, "x"), Number(o, "y")) : throw new TutorialDataException($"'{token}' is not a cell");

    /// <summary>
    /// Offsets are optional, so gaps become zero: {"y":0.5} gives (0, 0.5, 0), and a token that is
    /// not an object gives no offset.
    /// </summary>
    private static Vector3 Vector3Of(JToken? token)
        => token is JObject o ? new Vector3(o.Value<float?>("x") ?? 0f, o.Value<float?>("y") ?? 0f, o.Value<float?>("z") ?? 0f) : Vector3.Zero;

    /// <summary>
    /// Anything but an array counts as an empty list, but a bad cell inside an array throws and the
    /// tutorial is skipped.
    /// </summary>
    private static List<Vector2> Vectors(JToken? token)
        => token is JArray array ? array.Select(Vector2Of).ToList() : new List<Vector2>();

    private static float Number(JObject o, string key) => Required(o, key).Value<float>();

    // ---- how-to-play pages --------------------------------------------------------------------

    private EntitySpecificTutorialData ParseEntity(string name, JObject document)
    {
        var kindName = Required(document, "expectedEntityData").Value<string>()!;
        // Looked up as AbstractAssetData, not TileData as in Kind, so a page is not limited to
        // tiles. The manager matches this asset against the board's contents.
        var asset = _registry.GetData<AbstractAssetData>(kindName) ?? throw new TutorialDataException($"no board asset '{kindName}'");
        var picture = document.Value<string>("picture") ?? nameof(EntityTutorialPicture.generic);
        if (!Enum.TryParse<EntityTutorialPicture>(picture, out var kind)) throw new TutorialDataException($"'{picture}' is not a picture");
        return new EntitySpecificTutorialData
        {
            name = name,
            expectedEntityData = asset,
            tutorialIcon = EntityTutorialPictures.Icon(asset, _sprites),
            tutorialSprite = EntityTutorialPictures.Picture(asset, kind, _registry),
        };
    }
}
