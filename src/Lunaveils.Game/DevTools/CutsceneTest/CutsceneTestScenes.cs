using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The cutscene test scenes: a stage with the cast standing on it, the cutscene player of the scene and a card that
/// says which key does what. The multi-cutscene scenes play the shipped quest cutscenes, three to a scene (A, S, D);
/// the loader scene plays one on Space; the actor scene binds test actors to a test cutscene's groups.
/// </summary>
public static class CutsceneTestScenes
{
    public const string ScenePrefix = "Cutscene Test ";
    public const string LoaderScene = "Cutscene Loader Test";
    public const string ActorScene = "Cutscene Actor Test";
    public const string ActorCutsceneTemplate = "Cutscene Test/Cutscene Actors";
    public const string ActorCutscenePath = "Cutscene Test/Cutscene_Actors";
    public const int PerScene = 3;

    /// <summary>The cast of the stage: the ids the shipped cutscenes' balloons point at.</summary>
    public static readonly string[] Cast = ["Player", "Fairy", "Hector", "Natalie", "Alex", "Amelia", "Tommy", "Gracia"];

    /// <summary>Every shipped quest cutscene, as a name under the cutscene folder ("Area 01/Day 01/Cutscene_A01-D01-01-0"), in path order.</summary>
    public static List<string> ShippedCutscenes(ResourceStore resources)
    {
        var folder = Path.Combine(resources.RootFolder, "Cutscene");
        if (!Directory.Exists(folder)) return [];
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "Cutscene_*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            names.Add(relative[..^".json".Length]);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Registers the test scenes: one multi-cutscene scene per three shipped cutscenes, the loader and the actor scene.</summary>
    public static void Register(World world)
    {
        var shipped = ShippedCutscenes(world.ProjectContext.Resolve<ResourceStore>());
        for (var i = 0; i * PerScene < shipped.Count; i++)
        {
            var names = shipped.Skip(i * PerScene).Take(PerScene).ToList();
            world.Scenes.Register(new DelegateSceneDefinition(ScenePrefix + (i + 1).ToString(CultureInfo.InvariantCulture), ctx => BuildMulti(ctx, names)));
        }
        world.Scenes.Register(new DelegateSceneDefinition(LoaderScene, ctx => BuildLoader(ctx, CutsceneManager.ResourcePath + shipped.FirstOrDefault())));
        world.Scenes.Register(new DelegateSceneDefinition(ActorScene, BuildActorScene));
    }

    private static void BuildMulti(SceneBuildContext ctx, List<string> names)
    {
        var cast = BuildStage(ctx);
        var host = ctx.CreateObject("Cutscene Manager");
        host.AddComponent<CutsceneDatabase>().cutsceneName = names;
        var manager = host.AddComponent<CutsceneManager>();
        manager.actors.AddRange(cast);
        var lines = new List<string>();
        for (var i = 0; i < names.Count; i++) lines.Add("ASD"[i] + "  " + names[i][(names[i].LastIndexOf('/') + 1)..].Replace("Cutscene_", "", StringComparison.Ordinal));
        lines.Add("Space  bind the cast");
        var card = KeyCard(ctx, "Quest Cutscenes", lines);
        card.AddComponent<CutsceneKeyCardState>().manager = manager;
        // For looking at a playing cutscene without a keyboard: LUNAVEILS_DEV_CUTSCENE_TEST=1, 2 or 3 plays that one.
        if (int.TryParse(Environment.GetEnvironmentVariable("LUNAVEILS_DEV_CUTSCENE_TEST"), out var asked) && asked >= 1)
            host.AddComponent<PlayOnStart>().Set(() => manager.Play(asked - 1));
    }

    private static void BuildLoader(SceneBuildContext ctx, string path)
    {
        BuildStage(ctx);
        ctx.CreateObject("Cutscene Loader").AddComponent<CutsceneLoader>().CutsceneToLoad = path;
        KeyCard(ctx, "One Cutscene", ["Space  play " + path[(path.LastIndexOf('/') + 1)..].Replace("Cutscene_", "", StringComparison.Ordinal)]);
    }

    private static void BuildActorScene(SceneBuildContext ctx)
    {
        var world = ctx.World;
        BuildStage(ctx, standIns: false);
        foreach (var (name, id, at) in new[] { ("Hero", "Player", new Vector3(-1.6f, -1.0f, 0)), ("Companion", "Fairy", new Vector3(1.8f, -0.4f, 0)) })
        {
            var template = TestSlateCinematic.ActorTemplatePrefix + name;
            if (world.Templates.IsRegistered(template)) continue;
            world.Templates.Register(template, root =>
            {
                CastMember(root, id);
                root.Transform.LocalPosition = at;
            });
        }
        if (!world.Templates.IsRegistered(ActorCutsceneTemplate))
        {
            world.Templates.Register(ActorCutsceneTemplate, root =>
            {
                root.Name = "Cutscene_Actors";
                if (TestKeys.Load(root.World, ActorCutscenePath) is not { } asset) return;
                asset.AddDirector(root);
                root.AddComponent<CutsceneActorData>().cutsceneActorData =
                [
                    new CutsceneData { groupName = "Hero", actorNameInResources = "Hero" },
                    new CutsceneData { groupName = "Companion", actorNameInResources = "Companion" },
                ];
            });
        }
        var stage = ctx.CreateObject("Stage Actors");
        var player = stage.AddComponent<TestSlateCinematic>();
        player.container = stage;
        player.cutscene = ActorCutsceneTemplate;
        var card = KeyCard(ctx, "Actor Binding", ["Space  bind and play", "P  pause", "S  skip a section", "Click  resume when paused", ""]);
        card.AddComponent<CutsceneStatusLine>().player = player;
        var pause = UIKit.Button(card, "Button Pause", ButtonStyle.Gold, "Pause", labelSize: 44f);
        pause.RectTransform.Place(new Vector2(1, 1), new Vector2(220, 100), new Vector2(-30, -30), new Vector2(1, 1));
        pause.OnClick.AddListener(CinematicsEvent.Of(ctx.World).OnClicked);
    }

    // ---- the look -----------------------------------------------------------------------------

    /// <summary>The night garden stage with a camera, a stand-in for the cutscenes' camera group and, unless asked not to, the cast.</summary>
    private static List<GameObject> BuildStage(SceneBuildContext ctx, bool standIns = true)
    {
        var camera = ctx.CreateObject("Main Camera").AddComponent<CameraView>();
        camera.OrthographicSize = 5f;
        var sky = ctx.CreateObject("Backdrop").AddComponent<CustomDrawable>();
        sky.SortingLayerName = "Background";
        sky.Painter = static (c, _) =>
        {
            var view = c.Camera.Viewport;
            c.Backend.FillRectGradientV(view, Palette.NightTop, Palette.NightBottom);
            c.Backend.FillRadialGradient(new Vector2(view.Center.X, view.Y + view.Height * 0.3f), view.Width * 0.5f, Palette.Glow.WithAlpha(0.35f), Palette.Glow.WithAlpha(0f));
            var ground = c.ToScreen(new Vector3(0, -1.2f, 0));
            c.Backend.FillEllipse(ground + new Vector2(0, c.Scale * 0.6f), new Vector2(view.Width * 0.62f, c.Scale * 1.6f), Palette.NightDeep.WithAlpha(0.55f));
            c.Backend.FillEllipse(ground, new Vector2(view.Width * 0.55f, c.Scale * 1.25f), Color.FromHex("#3E8E5A"));
            c.Backend.FillEllipse(ground - new Vector2(0, c.Scale * 0.12f), new Vector2(view.Width * 0.5f, c.Scale * 1.0f), Color.FromHex("#57B06F"));
        };
        // The quest cutscenes glide the estate's camera; here a stand-in takes those moves, so the stage stays in view.
        var rig = ctx.CreateObject("Camera Stand-In");
        rig.Tag = ActorSetter.CAMERA_ACTOR;
        var cast = new List<GameObject> { rig };
        rig.Name = ActorSetter.CAMERA_ACTOR;
        if (!standIns) return cast;
        for (var i = 0; i < Cast.Length; i++)
        {
            var member = ctx.CreateObject(Cast[i]);
            CastMember(member, Cast[i]);
            var row = i < 4 ? 0 : 1;
            var column = i % 4;
            member.Transform.Position = new Vector3(-1.95f + column * 1.3f + row * 0.35f, -0.5f - row * 1.25f, 0);
            cast.Add(member);
        }
        return cast;
    }

    /// <summary>One member of the cast: drawn as the estate draws them, with the id a talk balloon points at.</summary>
    private static void CastMember(GameObject root, string id)
    {
        root.Tag = id is "Player" or "Fairy" ? id : root.Tag;
        root.AddComponent<IsometricObjectIdentifier>().isometric_id = id;
        var draw = root.AddComponent<CustomDrawable>();
        draw.SortingLayerName = "Effects";
        var fairy = id == "Fairy";
        var look = fairy ? null : id == "Player" ? EstateCast.PlayerLook : EstateCast.NpcLooks[Enum.Parse<GameConstants.NpcId>(id)];
        var phase = 0f;
        draw.Painter = (c, self) =>
        {
            phase += 0.004f;
            var feet = c.ToScreen(self.Transform.Position);
            var size = CharacterArt.SpriteSize * c.Scale * 1.25f;
            var rect = new Rect(feet.X - size.X / 2f, feet.Y - size.Y * (1f - CharacterArt.Pivot.Y), size.X, size.Y);
            if (look is not null) c.Backend.FillEllipse(feet, new Vector2(size.X * 0.3f, size.X * 0.09f), Palette.Shadow);
            if (look is null) CharacterArt.Fairy(c.Backend, rect.Offset(0, -size.Y * 0.35f), CharacterView.Front, true, phase);
            else CharacterArt.Person(c.Backend, rect, look, CharacterView.Front, false, phase);
        };
    }

    /// <summary>The card at the top of the screen with the scene's title and its keys.</summary>
    internal static GameObject KeyCard(SceneBuildContext ctx, string title, IReadOnlyList<string> lines)
    {
        var canvas = ctx.CreateObject("Canvas Keys").AddComponent<Canvas>();
        // Over the cutscene's window, so its button takes a tap that the window's tap area would otherwise take.
        canvas.SortOrder = ActorSetter.CutsceneSortOrder + 5;
        var card = UIKit.Child(canvas.GameObject, "Card").Place(new Vector2(0.5f, 0), new Vector2(980, 150 + lines.Count * 64), new Vector2(0, 150), new Vector2(0.5f, 0)).GameObject;
        card.AddComponent<Image>().Panel = PanelStyle.Night;
        var heading = UIKit.Label(card, "Title", title, TextStyle.Heading with { Size = 58f, Color = Palette.GoldLight }, title: true);
        heading.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 24), new Vector2(0.5f, 0));
        for (var i = 0; i < lines.Count; i++)
        {
            var line = UIKit.Label(card, "Line " + (i + 1), lines[i], TextStyle.Body with { Size = 40f });
            line.Alignment = TextAlign.Left;
            line.RectTransform.Place(new Vector2(0, 0), new Vector2(860, 60), new Vector2(60, 120 + i * 64));
        }
        return card;
    }
}

/// <summary>Greys out the key card's line of a cutscene that has played and gone.</summary>
public sealed class CutsceneKeyCardState : Component
{
    private readonly List<Text> _lines = new();

    public CutsceneManager? manager { get; set; }

    protected override void Start()
    {
        for (var i = 0; i < CutsceneTestScenes.PerScene; i++)
            if (GameObject.FindChild("Line " + (i + 1))?.GetComponent<Text>() is { } line) _lines.Add(line);
    }

    protected override void LateUpdate()
    {
        if (manager?._cutscenePrefab is not { } loaded) return;
        for (var i = 0; i < loaded.Length && i < _lines.Count; i++)
            _lines[i].Color = loaded[i] is not { } cutscene ? Palette.TextMuted : cutscene.IsActive ? Palette.GoldLight : Palette.TextCream;
    }
}

/// <summary>Runs an action a second after the scene starts.</summary>
public sealed class PlayOnStart : Component
{
    private Action? _action;

    public void Set(Action action) => _action = action;

    protected override void Start() => StartSequence(Run());

    private System.Collections.IEnumerator Run()
    {
        yield return Wait.Seconds(1);
        _action?.Invoke();
    }
}

/// <summary>The actor scene's last card line: where the test cutscene stands, rewritten only when that changes.</summary>
public sealed class CutsceneStatusLine : Component
{
    private Text? _line;
    private int _shown = -1;

    public TestSlateCinematic? player { get; set; }

    protected override void Start() => _line = GameObject.FindChild("Line 5")?.GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (_line is null || player?._cutscene is not { } director) return;
        var tenths = (int)(director.CurrentTime * 10f);
        var state = !director.IsActive ? 0 : director.IsPaused ? 1 : 2;
        var key = tenths * 4 + state;
        if (key == _shown) return;
        _shown = key;
        var at = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s of " + director.Length.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        _line.Value = state switch { 0 => "Stopped", 1 => "Paused at " + at, _ => "Playing, " + at };
        _line.Color = state == 1 ? Palette.GoldLight : Palette.TextMuted;
    }
}
