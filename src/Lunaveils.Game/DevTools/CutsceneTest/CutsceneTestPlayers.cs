using System.Collections;
using System.Runtime.CompilerServices;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.DevTools;

/// <summary>The keys of the cutscene test scenes, read from the keyboard's typed letters.</summary>
internal static class TestKeys
{
    public static bool Pressed(World world, char key)
    {
        var typed = world.Input.TypedText;
        for (var i = 0; i < typed.Length; i++)
            if (char.ToLowerInvariant(typed[i]) == key) return true;
        return false;
    }

    /// <summary>A quest cutscene file of the built-in resources, read with the game's and the estate's kinds; none (logged) when missing or unreadable.</summary>
    public static CutsceneAsset? Load(World world, string path)
    {
        var store = world.ProjectContext.Resolve<ResourceStore>();
        if (ResourceDictionary.Load<string>(store, path) is not { } text)
        {
            world.Log.Error("Cutscene resource not found: " + path);
            return null;
        }
        try
        {
            return CutsceneAsset.Parse(text, path, GameCutsceneKinds.Create(EstateCutsceneKinds.Add), world.Log);
        }
        catch (CutsceneFormatException e)
        {
            world.Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// A new instance of a cutscene file under the parent, with the dialogue window quest cutscenes bring; the
    /// instance waits until it is played.
    /// </summary>
    public static CutsceneDirector? Create(World world, string path, GameObject parent)
    {
        if (Load(world, path) is not { } asset) return null;
        var director = asset.Instantiate(parent);
        director.StopMode = CutsceneStopMode.Skip;
        CutsceneWindow.Prepare(director, world);
        return director;
    }

    /// <summary>Moves the play head past the section it is in: to the next end of a clip of the cutscene's own tracks, or to the end.</summary>
    public static void SkipSection(CutsceneDirector director)
    {
        if (!director.IsActive) return;
        var now = director.CurrentTime;
        var next = director.Length;
        foreach (var track in director.DirectorGroup.Tracks)
            foreach (var clip in track.Clips)
                if (clip.EndTime > now + 0.001f && clip.EndTime < next) next = clip.EndTime;
        director.CurrentTime = next;
    }
}

/// <summary>The names of the cutscene files a multi-cutscene player loads, in order.</summary>
public sealed class CutsceneDatabase : Component
{
    public List<string> cutsceneName { get; set; } = new();
}

/// <summary>
/// Loads several quest cutscenes from the built-in resources and plays them by key: A the first, S the second, D the
/// third. A cutscene that has played is removed a moment later. Space binds every loaded cutscene's actor groups to
/// the test actors of the same names.
/// </summary>
public sealed class CutsceneManager : Component
{
    public const string ResourcePath = "Cutscene/";
    public const string DestroyedMessage = "Destroyed Cutscene";
    private static readonly char[] Keys = ['a', 's', 'd'];

    public GameObject? cutsceneContainer { get; set; }
    public bool playOnAwake { get; set; }
    public CutsceneDirector?[]? _cutscenePrefab { get; private set; }

    /// <summary>The test actors, found by the group names they stand for.</summary>
    public List<GameObject> actors { get; } = new();

    public string resourcePath => ResourcePath;
    public int totalCutscene { get; private set; }

    /// <summary>The cutscenes that have played to their end, in order.</summary>
    public List<string> played { get; } = new();

    protected override void Awake()
    {
        var names = GetComponent<CutsceneDatabase>()?.cutsceneName ?? [];
        totalCutscene = names.Count;
        World.Log.Info("----- total cutscene : " + totalCutscene);
        cutsceneContainer ??= GameObject;
        _cutscenePrefab = new CutsceneDirector?[totalCutscene];
        for (var i = 0; i < names.Count; i++) _cutscenePrefab[i] = TestKeys.Create(World, resourcePath + names[i], cutsceneContainer);
    }

    protected override void Update()
    {
        if (_cutscenePrefab is null) return;
        for (var i = 0; i < Keys.Length; i++)
            if (i < _cutscenePrefab.Length && TestKeys.Pressed(World, Keys[i])) Play(i);
        if (TestKeys.Pressed(World, ' ')) BindActors();
    }

    /// <summary>Plays the cutscene at the index once; nothing when it is gone, playing or was never loaded.</summary>
    public void Play(int index)
    {
        if (_cutscenePrefab is null || index >= _cutscenePrefab.Length) return;
        if (_cutscenePrefab[index] is not { IsDestroyed: false, IsActive: false } director) return;
        director.Play(() =>
        {
            played.Add(director.Asset.Name);
            StartSequence(DestroyLater(index));
        });
    }

    private IEnumerator DestroyLater(int index)
    {
        yield return Wait.Seconds(0.1);
        DestroyCutscene(index);
    }

    public void DestroyCutscene(int index)
    {
        if (_cutscenePrefab?[index] is not { } director) return;
        _cutscenePrefab[index] = null;
        if (!director.GameObject.IsDestroyed) World.Destroy(director.GameObject);
        World.Log.Info(DestroyedMessage);
    }

    /// <summary>Every group of every loaded cutscene takes the test actor of its own name, where there is one.</summary>
    public void BindActors()
    {
        if (_cutscenePrefab is null) return;
        foreach (var director in _cutscenePrefab)
        {
            if (director is not { IsDestroyed: false }) continue;
            foreach (var group in director.Groups)
                if (actors.Find(a => a.Name == group.Name) is { } actor) director.SetGroupActor(group.Name, actor);
        }
    }
}

/// <summary>Plays one cutscene on Space; Space again while it plays is ignored.</summary>
public sealed class CutsceneLoader : Component
{
    public const string FinishedMessage = "Cutscene finished";

    /// <summary>The cutscene file to play (a resource path).</summary>
    public string? CutsceneToLoad { get; set; }

    public CutsceneDirector? refCutscene { get; private set; }
    public bool isCutsceneRunning { get; private set; }
    public int playCount { get; private set; }

    protected override void Start()
    {
        if (CutsceneToLoad is not null) refCutscene = TestKeys.Create(World, CutsceneToLoad, GameObject);
    }

    protected override void Update()
    {
        if (!TestKeys.Pressed(World, ' ') || isCutsceneRunning || refCutscene is not { IsDestroyed: false } cutscene) return;
        isCutsceneRunning = true;
        playCount++;
        cutscene.Play(() =>
        {
            isCutsceneRunning = false;
            World.Log.Info(FinishedMessage);
        });
    }
}

/// <summary>One actor binding of a test cutscene: the group and the test actor that plays it.</summary>
public sealed class CutsceneData
{
    public string groupName { get; set; } = "";
    public string actorNameInResources { get; set; } = "";
    public GameObject? actor { get; set; }
}

/// <summary>The actor bindings placed on a test cutscene's object.</summary>
public sealed class CutsceneActorData : Component
{
    public List<CutsceneData> cutsceneActorData { get; set; } = new();
}

/// <summary>The click event of the cutscene test scenes' buttons, one per world.</summary>
public sealed class CinematicsEvent
{
    public delegate void Clicked();

    private static readonly ConditionalWeakTable<World, CinematicsEvent> PerWorld = new();

    private CinematicsEvent() { }

    public static CinematicsEvent Of(World world) => PerWorld.GetValue(world, static _ => new CinematicsEvent());

    public event Clicked? OnClickedEvent;

    public void OnClicked() => OnClickedEvent?.Invoke();
}

/// <summary>
/// Plays a test cutscene with test actors bound to its groups: P pauses, Space binds and plays, S skips the current
/// section, and a click while paused resumes past it. A test button's click event pauses it too.
/// </summary>
public sealed class TestSlateCinematic : Component
{
    public const string ActorTemplatePrefix = "Cutscene Test/Actor/";

    public GameObject? container { get; set; }

    /// <summary>The cutscene template to make an instance of.</summary>
    public string? cutscene { get; set; }

    public CutsceneDirector? _cutscene { get; private set; }
    public string path { get; set; } = ActorTemplatePrefix;
    public GameObject?[] actor { get; private set; } = [];
    public string[] eventName { get; private set; } = [];

    protected override void Awake()
    {
        if (cutscene is null) return;
        var instance = World.Templates.Instantiate(cutscene, container ?? GameObject, GameObject.Scene.Context);
        _cutscene = instance.GetComponent<CutsceneDirector>();
        if (_cutscene is null) return;
        var tracks = _cutscene.DirectorGroup.Tracks;
        eventName = new string[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            eventName[i] = tracks[i].Name;
            World.Log.Info("----- " + eventName[i]);
        }
        var entries = instance.GetComponent<CutsceneActorData>()?.cutsceneActorData ?? [];
        actor = new GameObject?[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var id = path + entries[i].actorNameInResources;
            if (!World.Templates.IsRegistered(id))
            {
                World.Log.Error("Test actor not found: " + id);
                continue;
            }
            var created = World.Templates.Instantiate(id, container ?? GameObject, GameObject.Scene.Context);
            entries[i].actor = created;
            actor[i] = created;
        }
    }

    protected override void OnEnable() => CinematicsEvent.Of(World).OnClickedEvent += Kepanggil;

    protected override void OnDisable() => CinematicsEvent.Of(World).OnClickedEvent -= Kepanggil;

    public void Kepanggil()
    {
        _cutscene?.Pause();
        World.Log.Info("----- Pause");
    }

    protected override void Update()
    {
        if (_cutscene is not { IsDestroyed: false } director) return;
        if (TestKeys.Pressed(World, 'p'))
        {
            director.Pause();
        }
        else if (TestKeys.Pressed(World, ' '))
        {
            if (director.IsActive) return;
            foreach (var entry in director.GameObject.GetComponent<CutsceneActorData>()?.cutsceneActorData ?? [])
                director.SetGroupActor(entry.groupName, entry.actor);
            director.Play(Played);
        }
        else if (TestKeys.Pressed(World, 's'))
        {
            TestKeys.SkipSection(director);
            World.Log.Info("----- Skip");
        }
        else if (World.Input.PointerPressedThisFrame && director.IsPaused)
        {
            World.Log.Info("----- Resume");
            TestKeys.SkipSection(director);
            director.Play();
        }
    }

    public void Played() => World.Log.Info("Finished");

    public void Done() => World.Log.Info("Done");

    public void ScreenFadeHandler(global::Lunaveils.Engine.Rendering.Color color) => World.Log.Info("----- ScreenFade");
}

/// <summary>Asks the estate's cutscene hub for a quest's cutscene before its decoration, on Space or from a button.</summary>
[Kept]
public sealed class SampleInstantiateCutscene : Component
{
    public string cutsceneID { get; set; } = "";

    public void LoadCutscene() => SlateCutsceneEvent.Of(World).Fire_OnLoadCutscene(cutsceneID, CutsceneType.PreDecorate);

    protected override void Update()
    {
        if (TestKeys.Pressed(World, ' ')) LoadCutscene();
    }
}
