using System.Collections;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// The estate's cutscene director. A load request reads the quest's cutscene file (checked against the game's kinds),
/// places an instance of it in the container and plays it at once when it is a post-decorate request or an auto-play
/// cutscene; the others wait in the container and play one after another, each when the one before is disposed. The
/// main canvas is hidden while a cutscene plays and the player's pan and zoom wait.
/// </summary>
public sealed class SlateCutsceneManager : Component
{
    public const string NotFoundMessage = "Cutscene not found!!!";

    [Inject] private UIEvent uiEvent = null!;

    private readonly HashSet<CutsceneDirector> _playing = new();
    private Camera2DPanAndZoom? _held;

    /// <summary>Where every loaded cutscene is placed.</summary>
    public GameObject cutsceneContainer { get; set; } = null!;

    /// <summary>The current cutscene: the last one loaded, or the one the chain picked.</summary>
    public CutsceneDirector? cutscene { get; private set; }

    /// <summary>The quest id of the last load request.</summary>
    public string questId { get; private set; } = "";

    /// <summary>The kinds a cutscene file may name.</summary>
    public CutsceneKinds Kinds { get; set; } = GameCutsceneKinds.Create();

    /// <summary>Where the files are; the project's resources when not set.</summary>
    public ResourceStore? Resources { get; set; }

    /// <summary>Called on every new instance before it may play: the scene adds what its cutscenes need (actors, window).</summary>
    public Action<CutsceneDirector>? PrepareInstance { get; set; }

    protected override void Awake()
    {
        if (cutsceneContainer is null) cutsceneContainer = GameObject.CreateChild("Cutscene Container");
    }

    protected override void OnEnable()
    {
        var hub = SlateCutsceneEvent.Of(World);
        hub.OnLoadCutsceneEvent += LoadCutscene;
        hub.OnSkipCutsceneEvent += SkipCutscene;
        var events = CutsceneEvents.Of(World);
        events.CutsceneStarted += CutsceneStarted;
        events.CutsceneStopped += CutsceneComplete;
    }

    protected override void OnDisable()
    {
        var hub = SlateCutsceneEvent.Of(World);
        hub.OnLoadCutsceneEvent -= LoadCutscene;
        hub.OnSkipCutsceneEvent -= SkipCutscene;
        var events = CutsceneEvents.Of(World);
        events.CutsceneStarted -= CutsceneStarted;
        events.CutsceneStopped -= CutsceneComplete;
        Release();
    }

    public void LoadCutscene(string id, CutsceneType type) => StartSequence(Load(id, type));

    public void SkipCutscene(CutsceneDirector director)
    {
        if (director.IsActive) director.SkipAll();
    }

    public void PlayCutscene(CutsceneDirector director)
    {
        ShowHideMainMenuUI(false);
        director.Play(() => StartSequence(DisposeCutscene(director)));
    }

    public void ShowHideMainMenuUI(bool show) => uiEvent.TriggerSetMainCanvasVsibility(show);

    private IEnumerator Load(string id, CutsceneType type)
    {
        questId = id;
        yield return Wait.EndOfFrame;
        var asset = Read(id, type);
        yield return Wait.EndOfFrame;
        if (asset is null || IsDestroyed) yield break;

        var director = asset.Instantiate(cutsceneContainer);
        // The quest id is read back from this name, whatever the file calls itself.
        director.GameObject.Name = $"Cutscene_{id}-{(int)type}";
        director.StopMode = CutsceneStopMode.Skip;
        cutscene = director;
        PrepareInstance?.Invoke(director);
        if (type == CutsceneType.PostDecorate || director.GetProperties<CutsceneSettings>().isAutoPlay)
        {
            PlayCutscene(director);
        }
        else if (_playing.Count == 0)
        {
            World.Log.Warning($"Cutscene '{director.GameObject.Name}' waits for the cutscene before it to end, and none is playing.");
        }
    }

    /// <summary>The cutscene file of the request, checked; none (with the error logged) when it is missing or unusable.</summary>
    private CutsceneAsset? Read(string id, CutsceneType type)
    {
        var path = DecorateCinematicManager.CutscenePath(id, type);
        if (path is null)
        {
            World.Log.Error($"{NotFoundMessage} '{id}' is not a quest id of the form A01-D01-01.");
            return null;
        }
        var store = Resources ?? World.ProjectContext.Resolve<ResourceStore>();
        if (ResourceDictionary.Load<string>(store, path) is not { } text)
        {
            World.Log.Error($"{NotFoundMessage} {path}");
            return null;
        }
        try
        {
            return CutsceneAsset.Parse(text, path, Kinds, World.Log);
        }
        catch (CutsceneFormatException e)
        {
            World.Log.Error($"{NotFoundMessage} {e.Message}");
            return null;
        }
    }

    private void CutsceneStarted(CutsceneDirector director)
    {
        _playing.Add(director);
        if (_held is null && Camera2DPanAndZoom.Find(World) is { } panAndZoom)
        {
            _held = panAndZoom;
            panAndZoom.Hold(this);
        }
        if (cutscene is not null) ShowHideMainMenuUI(false);
    }

    private void CutsceneComplete(CutsceneDirector director)
    {
        _playing.Remove(director);
        if (_playing.Count == 0) Release();
        if (cutscene is null) return;
        ShowHideMainMenuUI(true);
        SlateCutsceneEvent.Of(World).Fire_CutsceneFinished();
    }

    private IEnumerator DisposeCutscene(CutsceneDirector director)
    {
        if (!director.GameObject.IsDestroyed) World.Destroy(director.GameObject);
        yield return Wait.EndOfFrame;
        // Nothing to unload: the files are read once and kept by the resource cache.
        yield return Wait.NextFrame;
        CheckNextCutscene();
    }

    public void CheckNextCutscene()
    {
        cutscene = FirstWaiting(cutsceneContainer);
        if (cutscene is null)
        {
            ShowHideMainMenuUI(true);
            return;
        }
        if (cutscene.IsActive || !cutscene.IsPreCutscene()) return;
        ShowHideMainMenuUI(false);
        PlayCutscene(cutscene);
    }

    private static CutsceneDirector? FirstWaiting(GameObject node)
    {
        if (node.IsDestroyed) return null;
        if (node.GetComponent<CutsceneDirector>() is { IsDestroyed: false } own) return own;
        foreach (var child in node.Children)
            if (FirstWaiting(child) is { } found) return found;
        return null;
    }

    private void Release()
    {
        _held?.Release(this);
        _held = null;
    }

    protected override void OnDestroy() => Release();
}
