using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// A row of dialogue lines: each line clip shows its text through the hub, and the cutscene holds at the end of every
/// line until the player closes it.
/// </summary>
public class DialogueTrack : CutsceneTrack
{
    /// <summary>How long before a line's end the cutscene stops to wait for the player.</summary>
    public const float HoldBeforeEnd = 0.15f;

    /// <summary>Where in the line the cutscene waits: just before its end, so the next line has not begun.</summary>
    public const float WaitBeforeEnd = 0.01f;

    private bool _listening;

    /// <summary>The line that is showing.</summary>
    public ShowDialogueClip? currentClip { get; private set; }

    protected override void OnEnter() => Listen(true);

    protected override void OnReverseEnter() => Listen(true);

    protected override void OnExit() => Listen(false);

    protected override void OnReverse() => Listen(false);

    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        var hub = SlateCutsceneEvent.Of(Director.World);
        if (on)
        {
            hub.OnCloseDialogueEvent += OnDialogueClosed;
            hub.OnFinishDialogueEvent += OnDialogueFinished;
        }
        else
        {
            hub.OnCloseDialogueEvent -= OnDialogueClosed;
            hub.OnFinishDialogueEvent -= OnDialogueFinished;
        }
    }

    public void UpdateClip(ShowDialogueClip clip) => currentClip = clip;

    /// <summary>Shows the line of a dialogue id: the translation of "Dialogues/" and the id with every "_" made a "/".</summary>
    public void UpdateText(string dialogueId)
    {
        var texts = Director.World.ProjectContext.Resolve<LocalizationWrapper>();
        var text = texts.GetTranslation(LocalizationWrapper.DialoguePrefix + dialogueId.Replace('_', '/'), parse: true);
        SlateCutsceneEvent.Of(Director.World).Fire_ChangeDialogue(text);
    }

    /// <summary>The line is ended: the cutscene waits at its end, paused.</summary>
    public void OnDialogueFinished(string dialogueId, bool skipped)
    {
        HoldAtEnd();
        Director.Pause();
    }

    /// <summary>
    /// The player closed the line: the cutscene goes on. A line closed before the cutscene reached its end is ended
    /// first, so the tap that closed it is not asked for again there.
    /// </summary>
    public void OnDialogueClosed(string dialogueId, bool skipped)
    {
        HoldAtEnd();
        Director.Play();
    }

    private void HoldAtEnd()
    {
        if (currentClip is not { IsCleared: false } clip) return;
        clip.IsCleared = true;
        if (Director.IsActive) Director.CurrentTime = clip.EndTime - WaitBeforeEnd;
    }
}

/// <summary>A dialogue track of the director's own group; it behaves as any dialogue track.</summary>
public sealed class DirectorDialogueTrack : DialogueTrack;

/// <summary>Groups the speaker-name clips; nothing of its own.</summary>
public sealed class DialogueNameTrack : CutsceneTrack;

/// <summary>One line of a cutscene's dialogue, by dialogue id.</summary>
public sealed class ShowDialogueClip : CutsceneClip
{
    /// <summary>The dialogue id of the line.</summary>
    [DialogueID] public string TextToShow { get; set; } = "";

    public float clipLength { get; set; } = 1f;

    public override float Length
    {
        get => clipLength;
        set => clipLength = value;
    }

    /// <summary>The line has been ended.</summary>
    public bool IsCleared { get; internal set; }

    private DialogueTrack DialogueTrack => (DialogueTrack)Track;

    protected override bool OnInitialize()
    {
        IsCleared = false;
        if (Track is DialogueTrack) return true;
        Log.Warning($"Cutscene '{Director.Name}': {this} is not on a dialogue track; it is left out.");
        return false;
    }

    protected override void OnEnter()
    {
        DialogueTrack.UpdateClip(this);
        DialogueTrack.UpdateText(TextToShow);
    }

    protected override void OnUpdate(float time, float previousTime)
    {
        if (!IsCleared && time > Length - DialogueTrack.HoldBeforeEnd) DialogueTrack.OnDialogueFinished("", false);
    }
}

/// <summary>Writes the speaker's name into the name label it acts on (a term is shown translated).</summary>
public sealed class DialogueNameClip : CutsceneClip
{
    public string nameToShow { get; set; } = "";

    protected override void OnEnter()
    {
        if (Actor?.GetComponentInChildren<Text>(includeInactive: true) is not { } name) return;
        var texts = Director.World.ProjectContext.Resolve<LocalizationWrapper>();
        name.Value = texts.TryGetTranslation(nameToShow, out var translated) ? translated : nameToShow;
    }
}

/// <summary>The hub of the talk balloons: who is speaking (by id), and where that is.</summary>
public sealed class TalkballoonEvent
{
    public delegate void OnTargetSet(string targetId);
    public delegate void OnTargetSetTransform(Transform target, float offsetY);

    private static readonly ConditionalWeakTable<World, TalkballoonEvent> PerWorld = new();

    private TalkballoonEvent() { }

    public static TalkballoonEvent Of(World world) => PerWorld.GetValue(world, static _ => new TalkballoonEvent());

    public event OnTargetSet? OnTargetSet_Event;
    public event OnTargetSetTransform? OnTargetSetTransform_Event;

    /// <summary>The identifiers that are active, so a clip can tell that nothing bears its id.</summary>
    internal readonly HashSet<IsometricObjectIdentifier> Identifiers = new();

    public bool HasIdentifier(string targetId)
    {
        foreach (var identifier in Identifiers)
            if (string.Equals(identifier.isometric_id, targetId, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Fire_OnTargetSet(string targetId) => OnTargetSet_Event?.Invoke(targetId);

    public void Fire_OnTargetSetTransform(Transform target, float offsetY) => OnTargetSetTransform_Event?.Invoke(target, offsetY);
}

/// <summary>Points the talk balloon at the object of an id.</summary>
public sealed class TalkballoonClip : CutsceneClip
{
    public string targetId { get; set; } = "";

    protected override void OnEnter()
    {
        var hub = TalkballoonEvent.Of(Director.World);
        if (!hub.HasIdentifier(targetId)) Log.Warning($"Cutscene '{Director.Name}': {this} points at '{targetId}', which nothing in the scene bears; the balloon stays where it was.");
        hub.Fire_OnTargetSet(targetId);
    }
}

/// <summary>Something a talk balloon can point at, by id, with the balloon's height above it.</summary>
public sealed class IsometricObjectIdentifier : Component
{
    public string isometric_id { get; set; } = "";
    public float offset { get; set; } = 1.6f;

    protected override void OnEnable()
    {
        var hub = TalkballoonEvent.Of(World);
        hub.OnTargetSet_Event += SetTarget;
        hub.Identifiers.Add(this);
    }

    protected override void OnDisable()
    {
        var hub = TalkballoonEvent.Of(World);
        hub.OnTargetSet_Event -= SetTarget;
        hub.Identifiers.Remove(this);
    }

    public void SetTarget(string targetId)
    {
        if (string.Equals(targetId, isometric_id, StringComparison.Ordinal)) TalkballoonEvent.Of(World).Fire_OnTargetSetTransform(Transform, offset);
    }
}

/// <summary>
/// Types the lines of a cutscene's dialogue and turns the player's taps into ending and closing them: a tap on a
/// line that is typing shows it whole and holds the cutscene at the line's end; a tap on a whole line closes it.
/// </summary>
public sealed class TextDialogueAnimator : Component
{
    private Button? _hooked;

    public AnimatedText?[] textDialogue { get; set; } = [];
    public Button? buttonHitArea { get; set; }

    /// <summary>Run when a whole line is closed.</summary>
    public List<Action> eventOnFinishedDialogue { get; } = new();

    public string reservedText { get; private set; } = "";
    public bool animating { get; private set; }

    /// <summary>Seconds per letter.</summary>
    public float textDialogueDelay { get; set; } = 0.01f;

    /// <summary>Raised with every new line, after it starts typing.</summary>
    public event Action<string>? LineChanged;

    protected override void Awake()
    {
        _hooked = buttonHitArea;
        _hooked?.OnClick.AddListener(FinishDialogue);
    }

    // Only while shown: the window of a cutscene that waits its turn must not take the lines of the one playing.
    protected override void OnEnable() => SlateCutsceneEvent.Of(World).OnChangeDialogueEvent += ChangeText;

    protected override void OnDisable() => SlateCutsceneEvent.Of(World).OnChangeDialogueEvent -= ChangeText;

    protected override void OnDestroy() => _hooked?.OnClick.RemoveListener(FinishDialogue);

    protected override void Update()
    {
        if (!animating) return;
        foreach (var text in textDialogue)
        {
            if (text is null) break;
            if (text.IsTyping) return;
        }
        animating = false;
    }

    public void ChangeText(string text)
    {
        reservedText = text;
        animating = true;
        ChangeTextValue(text, false);
        LineChanged?.Invoke(text);
    }

    public void ChangeTextValue(string text, bool isSkip)
    {
        var speed = textDialogueDelay > 0 ? 1f / textDialogueDelay : 0f;
        foreach (var entry in textDialogue)
        {
            if (entry is null) continue;
            entry.TypeText(text, speed);
            if (isSkip) entry.FinishText();
        }
    }

    public void ClearText() => ChangeTextValue("", false);

    /// <summary>The player's tap on the dialogue.</summary>
    public void FinishDialogue()
    {
        var hub = SlateCutsceneEvent.Of(World);
        if (!animating)
        {
            foreach (var callback in eventOnFinishedDialogue) callback();
            hub.Fire_CloseDialogue("", true);
            return;
        }
        ChangeTextValue(reservedText, true);
        hub.Fire_FinishDialogue("", true);
        animating = false;
    }
}
