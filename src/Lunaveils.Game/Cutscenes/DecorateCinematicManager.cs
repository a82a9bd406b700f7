using System.Text.RegularExpressions;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>Asks the cutscene hub for a quest's cutscenes.</summary>
public static partial class DecorateCinematicManager
{
    /// <summary>Asks for the quest's pre-decorate cutscene, which plays on its own or after the one before it.</summary>
    public static void CallPreCutscene(World world, string questId) => SlateCutsceneEvent.Of(world).Fire_OnLoadCutscene(questId, CutsceneType.PreDecorate);

    /// <summary>Asks for the quest's post-decorate cutscene.</summary>
    public static void CallPostCutscene(World world, string questId) => SlateCutsceneEvent.Of(world).Fire_OnLoadCutscene(questId, CutsceneType.PostDecorate);

    /// <summary>
    /// The resource path of a quest's cutscene: "Cutscene/Area " + the area digits + "/Day " + the day digits +
    /// "/Cutscene_" + the quest id + "-" + the type number. Null for an id that is not of the form "A01-D01-01".
    /// </summary>
    public static string? CutscenePath(string questId, CutsceneType type)
    {
        var match = QuestIdForm().Match(questId);
        if (!match.Success) return null;
        return $"Cutscene/Area {match.Groups[1].Value}/Day {match.Groups[2].Value}/Cutscene_{questId}-{(int)type}";
    }

    [GeneratedRegex(@"^A(\d{1,3})-D(\d{1,3})-\d{1,3}$", RegexOptions.CultureInvariant)]
    private static partial Regex QuestIdForm();
}

/// <summary>
/// Plays the quest cutscenes the hub asks for, one after another, from their files, while the player's pan and zoom
/// of the camera wait (the game's own tracks and clips come with the cutscene work; a file without them ends at
/// once). A cutscene whose file is missing or unusable is logged and played empty, so whoever waits for its end goes
/// on.
/// </summary>
public sealed class QuestCutscenePlayer : Component
{
    private static readonly CutsceneKinds Kinds = new();
    private readonly Queue<CutsceneAsset> _queue = new();
    private CutsceneDirector? _playing;
    private Camera2DPanAndZoom? _held;

    /// <summary>Where the files are; the project's resources when not set.</summary>
    public ResourceStore? Resources { get; set; }

    public CutsceneDirector? Playing => _playing;

    protected override void OnEnable() => SlateCutsceneEvent.Of(World).OnLoadCutsceneEvent += Load;

    protected override void OnDisable() => SlateCutsceneEvent.Of(World).OnLoadCutsceneEvent -= Load;

    protected override void OnDestroy()
    {
        _queue.Clear();
        Release();
    }

    private void Load(string questId, CutsceneType type)
    {
        var path = DecorateCinematicManager.CutscenePath(questId, type);
        var name = $"Cutscene_{questId}-{(int)type}";
        _queue.Enqueue(Read(path, name));
        if (_playing is null) PlayNext();
    }

    private CutsceneAsset Read(string? path, string name)
    {
        if (path is null)
        {
            World.Log.Error($"Cutscene '{name}': the quest id is not of the form A01-D01-01; it is skipped.");
            return Empty(name);
        }
        var store = Resources ?? World.ProjectContext.Resolve<ResourceStore>();
        if (store.LoadText(path) is not { } text)
        {
            World.Log.Error($"Cutscene '{path}' not found; it is skipped.");
            return Empty(name);
        }
        try
        {
            return CutsceneAsset.Parse(text, path, Kinds, World.Log);
        }
        catch (CutsceneFormatException e)
        {
            World.Log.Error(e.Message + " It is skipped.");
            return Empty(name);
        }
    }

    private CutsceneAsset Empty(string name) => CutsceneAsset.Parse(new Newtonsoft.Json.Linq.JObject { ["name"] = name }.ToString(), name, Kinds, World.Log);

    private void PlayNext()
    {
        if (IsDestroyed || !_queue.TryDequeue(out var asset)) return;
        var director = asset.Instantiate(GameObject);
        _playing = director;
        if (Camera2DPanAndZoom.Find(World) is { } panAndZoom)
        {
            _held = panAndZoom;
            panAndZoom.Hold(this);
        }
        director.Play(() => Stopped(director));
    }

    private void Stopped(CutsceneDirector director)
    {
        if (_playing != director) return;
        _playing = null;
        Release();
        SlateCutsceneEvent.Of(World).Fire_CutsceneFinished();
        if (!director.GameObject.IsDestroyed) World.Destroy(director.GameObject);
        // The next one starts after this one's stop has been heard.
        World.Dispatcher.Post(PlayNext);
    }

    private void Release()
    {
        _held?.Release(this);
        _held = null;
    }
}
