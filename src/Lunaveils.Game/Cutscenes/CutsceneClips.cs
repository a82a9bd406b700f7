using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>The kinds a quest cutscene file may name: the engine's own and the game's.</summary>
public static class GameCutsceneKinds
{
    /// <summary>The game's kinds; <paramref name="more"/> adds those of the scene that plays them.</summary>
    public static CutsceneKinds Create(Action<CutsceneKinds>? more = null)
    {
        var kinds = new CutsceneKinds();
        kinds.SetDirectorProperties<CutsceneSettings>();
        kinds.AddTrack<DialogueTrack>("DialogueTrack")
            .AddTrack<DirectorDialogueTrack>("DirectorDialogueTrack")
            .AddTrack<DialogueNameTrack>("DialogueNameTrack")
            .AddTrack<IsometricCameraTrack>("IsometricCameraTrack")
            .AddClip<ShowDialogueClip>("ShowDialogueClip")
            .AddClip<DialogueNameClip>("DialogueNameClip")
            .AddClip<TalkballoonClip>("TalkballoonClip")
            .AddClip<CameraFollowClip>("CameraFollowClip")
            .AddClip<CameraMovementClip>("CameraMovementClip")
            .AddClip<CameraZoomClip>("CameraZoomClip")
            .AddClip<AddNewTaskClip>("AddNewTaskClip")
            .AddClip<ChangeDecorationSignal>("ChangeDecorationSignal")
            .AddClip<SetCharacterFocusClip>("SetCharacterFocusClip")
            .AddTrack<SpineUIAnimationTrack>("SpineUIAnimationTrack")
            .AddClip<PlaySpineUIAnimationClip>("PlaySpineUIAnimationClip")
            .AddClip<ChangeImageClip>("ChangeImageClip")
            .AddClip<PlayEnvironmentAudio>("PlayEnvironmentAudio")
            .ExtendClip<SlatePlayAnimatorClip>("PlayAnimator");
        more?.Invoke(kinds);
        return kinds;
    }
}

/// <summary>Groups the camera clips; nothing of its own.</summary>
public sealed class IsometricCameraTrack : CutsceneTrack;

/// <summary>The name the estate gives the object its camera follows when the player has the camera.</summary>
public static class CameraPanTarget
{
    public const string Name = "Camera Pan Target";
}

/// <summary>The camera follows an object for the clip's length, then stays where it is, following its pan target.</summary>
public sealed class CameraFollowClip : CutsceneClip
{
    public const string NoNameWarning = "Target object name not set, the target object may not be set.";
    public const string NoTargetMessage = "[Camera Follow] Target object is not set!";

    /// <summary>The camera's offset from the target, in world units.</summary>
    public static readonly Vector2 FollowOffset = new(0.5f, 0f);

    public GameObject? TargetObject { get; private set; }
    public string TargetObjectName { get; set; } = "Player";
    public string _previousTargetObject { get; set; } = CameraPanTarget.Name;
    public float _length { get; set; } = 1f;

    public override float Length
    {
        get => _length;
        set => _length = value;
    }

    private Camera2DTargets? Targets => Actor?.GetComponent<Camera2DTargets>();

    protected override bool OnInitialize()
    {
        if (TargetObject is null)
        {
            if (string.IsNullOrEmpty(TargetObjectName)) Log.Warning(NoNameWarning);
            else TargetObject = Find(TargetObjectName);
        }
        return true;
    }

    protected override void OnEnter()
    {
        if (TargetObject is null && !string.IsNullOrEmpty(TargetObjectName)) TargetObject = Find(TargetObjectName);
        if (TargetObject is null)
        {
            Log.Warning(NoTargetMessage);
            return;
        }
        SetCameraTarget(TargetObject.Transform);
    }

    protected override void OnExit()
    {
        if (TargetObject is null)
        {
            Log.Warning(NoTargetMessage);
            return;
        }
        if (Targets is not { } targets || Actor is null) return;
        targets.RemoveCameraTarget(TargetObject.Transform);
        if (Find(_previousTargetObject) is not { } pan) return;
        var at = Actor.Transform.Position;
        pan.Transform.Position = new Vector3(at.X, at.Y, pan.Transform.Position.Z);
        targets.AddCameraTarget(pan.Transform, 1f, 1f, 0f, Vector2.Zero);
    }

    public void SetCameraTarget(Transform target)
    {
        if (Targets is not { } targets) return;
        targets.RemoveAllCameraTargets();
        targets.AddCameraTarget(target, 1f, 1f, 0f, FollowOffset);
    }

    private GameObject? Find(string name) => Director.World.FindWithTag(name) ?? Director.World.FindObject(name);
}

/// <summary>Glides the camera from a start (or from wherever it is) to an end position over the clip, with an ease.</summary>
public sealed class CameraMovementClip : CutsceneClip
{
    public bool OverridePosition { get; set; }
    public string _previousTargetObject { get; set; } = CameraPanTarget.Name;
    public Vector3 StartPosition { get; set; }
    public Vector3 EndPosition { get; set; }
    public float _length { get; set; } = 1f;
    public Ease interpolation { get; set; } = Ease.InOutQuad;

    public override float Length
    {
        get => _length;
        set => _length = value;
    }

    protected override void OnEnter()
    {
        if (OverridePosition) MoveCamera(new Vector2(StartPosition.X, StartPosition.Y));
    }

    protected override void OnUpdate(float time, float previousTime)
    {
        var end = new Vector2(EndPosition.X, EndPosition.Y);
        if (Length <= 0f)
        {
            MoveCamera(end);
            return;
        }
        if (Actor is null) return;
        var p = Actor.Transform.Position;
        var from = OverridePosition ? new Vector2(StartPosition.X, StartPosition.Y) : new Vector2(p.X, p.Y);
        MoveCamera(Vector2.Lerp(from, end, Easing.Evaluate(interpolation, time / Length)));
    }

    protected override void OnExit()
    {
        if (Director.World.FindObject(_previousTargetObject) is { } pan)
            pan.Transform.Position = new Vector3(EndPosition.X, EndPosition.Y, pan.Transform.Position.Z);
        MoveCamera(new Vector2(EndPosition.X, EndPosition.Y));
    }

    // The camera keeps its own depth: the estate's 2D camera draws whatever its depth.
    private void MoveCamera(Vector2 to)
    {
        // The scene may be going away with the camera in it.
        if (Actor is null) return;
        var t = Actor.Transform;
        t.Position = new Vector3(to.X, to.Y, t.Position.Z);
    }
}

/// <summary>Sets the camera's orthographic size on every update.</summary>
public sealed class CameraZoomClip : CutsceneClip
{
    public float ZoomValue { get; set; } = 5f;
    public float _length { get; set; } = 1f;

    public override float Length
    {
        get => _length;
        set => _length = value;
    }

    protected override bool OnInitialize() => Actor?.GetComponent<CameraView>() is not null;

    protected override void OnUpdate(float time, float previousTime) => Actor!.GetComponent<CameraView>()!.OrthographicSize = ZoomValue;
}

/// <summary>Announces a task for the new-task pop-up: the quest of the cutscene that is playing.</summary>
public sealed class AddNewTaskClip : CutsceneClip
{
    public string QuestID { get; set; } = "";

    protected override void OnEnter()
    {
        SetQuestId();
        SlateCutsceneEvent.Of(Director.World).Fire_OnAddNewTask(QuestID);
    }

    /// <summary>The quest id from the playing cutscene's name ("Cutscene_" + quest id + "-" + the type digit).</summary>
    public void SetQuestId()
    {
        var display = $"'{Director.Name}' Cutscene";
        var cut = display.Length > 12 ? display[..^12] : "";
        QuestID = cut.Replace("'Cutscene_", "", StringComparison.Ordinal);
    }
}

/// <summary>The hub through which cutscenes and stored cinematics ask the estate to change a decoration, by id.</summary>
public sealed class CinematicDecorationChange
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, CinematicDecorationChange> PerWorld = new();

    private CinematicDecorationChange() { }

    public static CinematicDecorationChange Of(World world) => PerWorld.GetValue(world, static _ => new CinematicDecorationChange());

    public event Action<string>? OnChangeDecoration;

    public void ChangeDecoration(string id) => OnChangeDecoration?.Invoke(id);
}

/// <summary>Asks the estate to change a decoration (by id) when the play head reaches it.</summary>
public sealed class ChangeDecorationSignal : CutsceneClip
{
    public string QuestId { get; set; } = "";
    public string GroupName { get; set; } = "";
    public string Id { get; set; } = "";

    protected override void OnEnter()
    {
        Log.Info("Change decoration for group:" + GroupName);
        CinematicDecorationChange.Of(Director.World).ChangeDecoration(Id);
    }
}

/// <summary>The hub of the conversation portraits: which animator's portrait speaks (or none).</summary>
public sealed class ConversationCharacterSignal
{
    public delegate void ConversationStart(bool state, Animator? animator);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ConversationCharacterSignal> PerWorld = new();

    private ConversationCharacterSignal() { }

    public static ConversationCharacterSignal Of(World world) => PerWorld.GetValue(world, static _ => new ConversationCharacterSignal());

    public event ConversationStart? OnConversationStart;

    public void StartConversation(bool state, Animator? animator) => OnConversationStart?.Invoke(state, animator);
}

/// <summary>A conversation portrait: its focus state while it speaks, its not-focus state otherwise.</summary>
[Kept]
public sealed class ConversationCharacter : Component
{
    public Animator? _thisAnimator { get; private set; }
    public string OnCharacterFocus { get; set; } = "Focus";
    public string OnCharacterNotFocus { get; set; } = "NotFocus";

    protected override void Awake() => _thisAnimator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    protected override void Start() => _thisAnimator?.Play(OnCharacterNotFocus);

    protected override void OnEnable() => ConversationCharacterSignal.Of(World).OnConversationStart += OnConversationEventReceived;

    protected override void OnDisable() => ConversationCharacterSignal.Of(World).OnConversationStart -= OnConversationEventReceived;

    public void OnConversationEventReceived(bool isFocus, Animator? targetAnimator)
        => _thisAnimator?.Play(isFocus && targetAnimator == _thisAnimator ? OnCharacterFocus : OnCharacterNotFocus);
}

/// <summary>Plays a state on the speaking portrait and puts it in focus, the other portraits out of it, until the clip ends.</summary>
public sealed class SetCharacterFocusClip : SlatePlayAnimatorClip
{
    protected override void OnEnter()
    {
        ConversationCharacterSignal.Of(Director.World).StartConversation(true, Animator);
        base.OnEnter();
    }

    protected override void OnExit()
    {
        ConversationCharacterSignal.Of(Director.World).StartConversation(false, Animator);
        base.OnExit();
    }
}
