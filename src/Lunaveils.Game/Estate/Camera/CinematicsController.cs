using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Story;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The older camera cinematics of the estate, on the camera's own object: while the camera's cinematics play, the
/// player's character cannot walk and the player's pan and zoom and the camera's bounds are off. The estate reads
/// whether they play (the tap that walks the player waits for them).
/// </summary>
public sealed class CinematicsController : Component
{
    public const float DefaultOrthoCamSize = 5.0f;

    private bool _listening;

    public Camera2DCinematics? cinematics { get; private set; }
    public Camera2DPanAndZoom? panAndZoom { get; private set; }
    public CameraGeometryColliderPositionOverrider? boundaries { get; private set; }

    /// <summary>The player character's walking agent.</summary>
    public PathfindingAgent? _ameliaPathAgent { get; set; }

    // Authored references it does not use.
    public Camera2DRig? camera2D { get; set; }
    public CinematicsModel? cinematicsModel { get; set; }

    public Camera2DCinematics? Cinematics => cinematics;

    /// <summary>Whether the camera's cinematics play; false without them.</summary>
    public bool IsPlaying => cinematics is { IsPlaying: true };

    protected override void Awake()
    {
        cinematics = GetComponent<Camera2DCinematics>();
        panAndZoom = GetComponent<Camera2DPanAndZoom>();
        boundaries = GetComponent<CameraGeometryColliderPositionOverrider>();
    }

    protected override void OnEnable()
    {
        if (cinematics is null || _listening) return;
        cinematics.OnCinematicStarted += OnCinematicStarted;
        cinematics.OnCinematicTargetReached += OnCinematicTargetReached;
        cinematics.OnCinematicFinished += OnCinematicFinished;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (cinematics is null || !_listening) return;
        cinematics.OnCinematicStarted -= OnCinematicStarted;
        cinematics.OnCinematicTargetReached -= OnCinematicTargetReached;
        cinematics.OnCinematicFinished -= OnCinematicFinished;
        _listening = false;
    }

    public void Play() => cinematics?.Play();

    public void Stop() => cinematics?.Stop();

    /// <summary>A target whose zoom is relative to the default camera size.</summary>
    public CinematicTarget CreateTarget(Transform target, float duration, float zoom, CinematicEaseType easeType)
    {
        var size = GetComponent<CameraView>()?.OrthographicSize ?? DefaultOrthoCamSize;
        return new CinematicTarget(target, duration, size / DefaultOrthoCamSize * zoom, easeType);
    }

    /// <summary>As the estate's camera service waits, logging each target reached.</summary>
    public Observable<Unit> WaitTargetsReached(int count)
    {
        if (cinematics is null) throw new InvalidOperationException($"The camera '{Name}' has no cinematics.");
        return CinematicTargetsWait.Until(cinematics, count, index => World.Log.Info("Cinematic target reached: " + index));
    }

    private void OnCinematicStarted()
    {
        _ameliaPathAgent?.Deactivate();
        panAndZoom?.Hold(this);
        if (boundaries is not null) boundaries.Enabled = false;
    }

    private void OnCinematicTargetReached(int index)
    {
    }

    private void OnCinematicFinished()
    {
        _ameliaPathAgent?.Activate();
        panAndZoom?.Release(this);
        if (boundaries is not null) boundaries.Enabled = true;
    }
}

/// <summary>One quest's camera cinematic targets.</summary>
public sealed class CinematicsData
{
    public string Id { get; set; } = "";

    public CinematicTarget[] CinematicsTargets { get; set; } = [];
}

/// <summary>The older list of camera cinematic targets per quest, filled from a quest file's records.</summary>
public sealed class CinematicsModel : Component
{
    /// <summary>A quest file's text: a JSON list of quest records.</summary>
    public string jsonData { get; set; } = "";

    public List<CinematicsData> cinematicsDatas { get; } = new();

    /// <summary>Adds an entry without targets for every quest of <see cref="jsonData"/> that has none yet, then sorts the list by id.</summary>
    /// <exception cref="StoryDataException"><see cref="jsonData"/> is not a usable quest list.</exception>
    public void FetchData()
    {
        if (string.IsNullOrWhiteSpace(jsonData)) return;
        foreach (var quest in QuestFiles.ReadQuests(jsonData, nameof(jsonData)))
            if (GetData(quest.questId) is null) cinematicsDatas.Add(new CinematicsData { Id = quest.questId });
        SortByString();
    }

    public CinematicsData? GetData(string id) => cinematicsDatas.Find(d => d.Id == id);

    public void SortByString() => cinematicsDatas.Sort((a, b) => string.Compare(a.Id, b.Id, StringComparison.InvariantCulture));
}
