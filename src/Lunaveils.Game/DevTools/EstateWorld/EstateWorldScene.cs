using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.UI;
using NpcId = Orvani.Lunaveils.Foundation.GameConstants.NpcId;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// A developer scene of the estate's world: both areas built from their stored maps, the player's progress deciding
/// which is open, decorations showing their saved variants and appearing as they come into view, the characters
/// standing where the maps put them. Buttons glide the camera between the areas and unlock the next one as the end of
/// a day would. The tour form starts from a showcase (some quests of the first days finished with chosen variants)
/// and, after a while, glides to the second area and unlocks it.
/// </summary>
public sealed class EstateWorldScene(bool tour) : SceneDefinition
{
    public const string SceneName = "Estate World";
    public const string TourSceneName = "Estate Tour";

    /// <summary>The finished quests of the showcase, in finishing order, with the variant chosen for each.</summary>
    internal static readonly (string QuestId, int Index)[] Showcase =
    [
        ("A01-D01-01", 0), ("A01-D01-02", 1), ("A01-D01-03", 0), ("A01-D02-01", 0), ("A01-D02-02", 2), ("A01-D02-03", 1), ("A01-D02-04", 0), ("A01-D03-01", 0),
    ];

    public override string Name => tour ? TourSceneName : SceneName;

    public override IEnumerable<Installer> GetInstallers() => [new EstateWorldInstaller(), new EstateWorldDevInstaller()];

    public override void Build(SceneBuildContext context)
    {
        var world = context.World;
        if (tour) SeedShowcase(context.Context);
        EstateBackdrop.Build(context);
        AreasManager areas;
        try
        {
            areas = EstateWorld.Start(context.Context);
        }
        catch (AreaMapException e)
        {
            world.Log.Error(e.Message);
            return;
        }
        PlaceCharacters(context.Context, areas);
        var view = context.CreateObject("Estate World View").AddComponent<EstateWorldView>();
        view.Areas = areas;
        view.Cinematics = context.Context.Resolve<NewCinematicsController>();
        view.Progress = context.Context.Resolve<PlayerStateDataMutator>();
        view.State = context.Context.Resolve<PlayerStateData>();
        view.Npcs = context.Context.ResolveId<NpcsController>(NpcsController.GameId);
        view.Tour = tour;
        BuildUI(context, view);
    }

    /// <summary>The showcase's finished quests and choices, in memory only (the developer scene saves nothing).</summary>
    private static void SeedShowcase(Context context)
    {
        var quests = context.Resolve<PlayerQuestData>();
        var decorations = context.Resolve<PlayerDecorationDataMutator>();
        quests.finishedQuest.Clear();
        foreach (var (questId, index) in Showcase)
        {
            quests.finishedQuest.Add(questId);
            decorations.SaveDecorationIndex(questId, index);
        }
        context.Resolve<PlayerStateDataMutator>().SetAreaProgress(0);
    }

    /// <summary>Every area's characters where its map puts them; those of locked areas wait hidden.</summary>
    internal static void PlaceCharacters(Context context, AreasManager areas)
    {
        var npcs = context.ResolveId<NpcsController>(NpcsController.GameId);
        foreach (var area in areas.Areas)
        {
            foreach (var data in area.NpcDatas)
            {
                var world = IsoProjection.Default.IsoToWorld(data.InitPosition);
                npcs.SetupNpc(data.Id, new Vector3(world, 0), data.Direction, show: area.IsRevealed);
                npcs.GetNpcInstance(data.Id).GetComponent<PathSeeker>()!.DelayPerMove = 2f + (int)data.Id % 3;
            }
        }
    }

    private static void BuildUI(SceneBuildContext context, EstateWorldView view)
    {
        var canvas = context.CreateObject("Canvas Estate World").AddComponent<Canvas>();
        var root = canvas.GameObject;
        var badge = root.UIChild("Title").Place(new Vector2(0.5f, 0), new Vector2(700, 170), new Vector2(0, 80), new Vector2(0.5f, 0)).GameObject;
        var plate = badge.AddComponent<Image>();
        plate.RaycastTarget = false;
        plate.Painter = StarPlate;
        var title = badge.UIChild("Text").Stretch(150, 16, 40, 24).GameObject.AddComponent<Text>();
        title.Title = true;
        title.Styled(TextStyle.Title with { Size = 72f, Color = Palette.GoldLight, OutlineWidth = 6f });
        title.BestFit = true;
        view.TitleText = title;

        var bar = root.UIChild("Buttons").Place(new Vector2(0.5f, 1), new Vector2(1000, 200), new Vector2(0, -60), new Vector2(0.5f, 1)).GameObject;
        bar.AddComponent<Image>().Panel = PanelStyle.Night;
        Button Make(string name, string label, ButtonStyle style, float x)
        {
            var button = UIKit.Button(bar, name, style, label, null, 52f);
            button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(290, 130), new Vector2(x, 0), new Vector2(0.5f, 0.5f));
            return button;
        }
        view.FirstButton = Make("Area 1", "Area 1", ButtonStyle.Secondary, -320);
        view.SecondButton = Make("Area 2", "Area 2", ButtonStyle.Secondary, 0);
        view.UnlockButton = Make("Unlock", "Unlock", ButtonStyle.Primary, 320);
    }

    private static readonly SpritePainter StarPlate = static (b, r, _) =>
    {
        b.FillShadow(r.Offset(0, 12f), r.Height / 2f, 24f, Palette.Shadow);
        b.FillRoundedRect(r, r.Height / 2f, Palette.Outline);
        b.FillRoundedRectGradient(r.Inset(7f), r.Height / 2f - 7f, Palette.GoldLight, Palette.GoldDark);
        b.FillRoundedRectGradient(r.Inset(16f), r.Height / 2f - 16f, Palette.PanelTop, Palette.PanelBottom);
        Icons.Star(b, new Vector2(r.X + r.Height * 0.55f, r.Center.Y), r.Height * 0.8f, Palette.Gold, Palette.Outline);
    };
}

/// <summary>The developer scene's camera, player and characters.</summary>
internal sealed class EstateWorldDevInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        var templates = new List<NpcsController.NpcTemplate>();
        foreach (var id in Enum.GetValues<NpcId>()) templates.Add(new NpcsController.NpcTemplate(id, EstateCast.NpcTemplate(id)));
        binder.BindInstance(new NpcsController.DataSettings(templates));
        binder.BindWithId<NpcsController>(NpcsController.GameId);
        binder.BindFactory(c =>
        {
            var camera = c.Resolve<Scene>().CreateObject("Main Camera").AddComponent<CameraView>();
            camera.OrthographicSize = 7.2f;
            return new NewCinematicsController.SceneSettings(camera);
        });
        binder.BindInterfacesAndSelfTo<NewCinematicsController>();
        binder.BindFactory(c =>
        {
            var scene = c.Resolve<Scene>();
            EstateCast.Register(scene.World);
            var player = scene.World.Templates.Instantiate(EstateCast.PlayerTemplate, scene, scene.Context);
            return player.GetComponent<PlayerMovementController>()!;
        });
    }
}

/// <summary>Names the area in view, glides the camera between areas and unlocks the next one; the tour does it by itself.</summary>
internal sealed class EstateWorldView : Component
{
    private static readonly string[] AreaNames = ["Moonlit Manor", "Orchard Isle"];
    private int _shown = -1;

    public AreasManager Areas { get; set; } = null!;
    public NewCinematicsController Cinematics { get; set; } = null!;
    public PlayerStateDataMutator Progress { get; set; } = null!;
    public PlayerStateData State { get; set; } = null!;
    public NpcsController Npcs { get; set; } = null!;
    public bool Tour { get; set; }
    public Text? TitleText { get; set; }
    public Button? FirstButton { get; set; }
    public Button? SecondButton { get; set; }
    public Button? UnlockButton { get; set; }

    protected override void Start()
    {
        FirstButton?.OnClick.AddListener(() => Show(0));
        SecondButton?.OnClick.AddListener(() => Show(1));
        UnlockButton?.OnClick.AddListener(UnlockNext);
        _shown = Areas.AreaLockController.LastUnlockedAreaIndex;
        Refresh();
        if (Tour) StartSequence(TourSequence());
    }

    private IEnumerator TourSequence()
    {
        yield return Wait.Seconds(2.5);
        Show(1);
        yield return Wait.Seconds(2.8);
        UnlockNext();
    }

    private void Show(int index)
    {
        if (index < 0 || index >= Areas.Areas.Count) return;
        _shown = index;
        Cinematics.MoveCameraTo(Areas.Areas[index].CameraFocusPoint, 2.2f, null);
        Refresh();
    }

    /// <summary>The end of a day that restored an area: the progress grows and the next area is revealed.</summary>
    private void UnlockNext()
    {
        var locks = Areas.AreaLockController;
        if (locks.LastUnlockedAreaIndex >= Areas.Areas.Count - 1) return;
        Progress.AddAreaProgress(1);
        var index = State.currentAreaProgress.Value;
        locks.UnlockArea(index, save: true, reveal: true);
        foreach (var data in Areas.Areas[index].NpcDatas) Npcs.GetNpcInstance(data.Id).GameObject.SetActive(true);
        Refresh();
    }

    private void Refresh()
    {
        var index = Math.Clamp(_shown, 0, Areas.Areas.Count - 1);
        var open = Areas.Areas[index].IsRevealed;
        if (TitleText is not null) TitleText.Value = AreaNames[Math.Min(index, AreaNames.Length - 1)] + (open ? "" : " (locked)");
        if (UnlockButton is not null) UnlockButton.Interactable = Areas.AreaLockController.LastUnlockedAreaIndex < Areas.Areas.Count - 1;
    }
}
