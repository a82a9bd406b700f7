using System.Collections;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// One window of the UI: its name, its canvas (whose enabled flag is the window's visibility) and its
/// animator with the states "Enter", "Exit" and "Default". A state animates only when the window has
/// replaced that state's placeholder clip by a clip of its own.
/// </summary>
public class UIWindowBehaviour : Component
{
    public const string ENTER_ANIMATOR_STATE = "Enter";
    public const string EXIT_ANIMATOR_STATE = "Exit";
    public const string DEFAULT_ANIMATOR_STATE = "Default";
    public const string BASE_ENTER_ANIMATION_KEY = "Window@Enter";
    public const string BASE_EXIT_ANIMATION_KEY = "Window@Exit";
    public const string BASE_DEFAULT_ANIMATION_KEY = "Window@Default";

    /// <summary>How long past its clip a state may take before the wait for it gives up.</summary>
    public const float AnimationTimeoutSeconds = 1f;

    private readonly List<PendingCompletion> _pending = new();
    private string[]? _clipNames;
    private int _visibilityVersion;

    public EnumWindowName name { get; set; }

    /// <summary>The window's animator; null for a window that never animates.</summary>
    public Animator? windowTweenable { get; set; }

    /// <summary>The canvas whose enabled flag is the window's visibility; a root canvas, drawn by its sort order.</summary>
    public Canvas? canvas { get; set; }

    public bool isPlayingAnimation { get; private set; }

    public event Action? OnWindowActive_Evt;
    public event Action? OnWindowBeforeInactive_Evt;
    public event Action? OnWindowInactive_Evt;

    /// <summary>The clip names of the animator's controller, read once.</summary>
    public IReadOnlyList<string> animationClips
    {
        get
        {
            if (_clipNames is null && windowTweenable?.Controller is { } controller)
                _clipNames = controller.States.Keys.ToArray();
            return _clipNames ?? [];
        }
    }

    public bool IsCanvasEnabled => canvas is { Enabled: true };


    /// <summary>
    /// Gives the window an animator with the three states; a state without a clip of its own keeps the
    /// placeholder and shows at once. Window animations run on real time, so a paused game still animates its UI.
    /// </summary>
    public Animator UseAnimations(GameObject animated, WindowClip? enter, WindowClip? exit, WindowClip? @default = null)
    {
        var animator = animated.GetComponent<Animator>() ?? animated.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.Controller = new AnimatorController(DEFAULT_ANIMATOR_STATE,
            State(DEFAULT_ANIMATOR_STATE, @default),
            State(ENTER_ANIMATOR_STATE, enter),
            State(EXIT_ANIMATOR_STATE, exit));
        _clipNames =
        [
            @default?.ClipName ?? BASE_DEFAULT_ANIMATION_KEY,
            enter?.ClipName ?? BASE_ENTER_ANIMATION_KEY,
            exit?.ClipName ?? BASE_EXIT_ANIMATION_KEY,
        ];
        windowTweenable = animator;
        return animator;
    }

    private static AnimationClipState State(string name, WindowClip? clip)
        => clip is null ? new AnimationClipState(name, 0) : new AnimationClipState(name, clip.Length) { Sample = clip.Sample };

    public static string ClipKeyOf(string stateName) => stateName switch
    {
        ENTER_ANIMATOR_STATE => BASE_ENTER_ANIMATION_KEY,
        DEFAULT_ANIMATOR_STATE => BASE_DEFAULT_ANIMATION_KEY,
        EXIT_ANIMATOR_STATE => BASE_EXIT_ANIMATION_KEY,
        _ => "",
    };

    /// <summary>True when the window has a clip of its own for the state (no clip carries the placeholder's name).</summary>
    public bool HasCustomAnimationClip(string stateName)
    {
        var clips = animationClips;
        if (clips.Count == 0) return false;
        var key = ClipKeyOf(stateName);
        foreach (var clip in clips)
            if (clip == key) return false;
        return true;
    }

    public bool CanPlayAnimation(string stateName) => windowTweenable is not null && HasCustomAnimationClip(stateName);

    /// <summary>Freezes the animator at the state's end pose.</summary>
    public void ResetAnimationState(string stateName)
    {
        if (windowTweenable is { } animator)
        {
            animator.Speed = 0;
            animator.Play(stateName, 0, 0.99f);
        }
        isPlayingAnimation = false;
    }

    public void PlayAnimationFromStart(string stateName)
    {
        if (windowTweenable is { } animator)
        {
            animator.Speed = 1;
            animator.Play(stateName, 0, 0);
        }
        isPlayingAnimation = true;
    }

    public void PlayAnimation(string stateName)
    {
        ResetAnimationState(stateName);
        if (CanPlayAnimation(stateName)) PlayAnimationFromStart(stateName);
    }

    /// <summary>
    /// Runs the action once the state's animation is over: at once when nothing plays, otherwise when the
    /// state completes. It also completes when another state has taken the animator over or the state runs
    /// past its time-out, so a hide that starts during a show never leaves the show waiting.
    /// </summary>
    public void ListenAnimationCompletedCallback(string stateName, Action? action)
    {
        if (!isPlayingAnimation)
        {
            action?.Invoke();
            return;
        }
        var pending = new PendingCompletion(action);
        _pending.Add(pending);
        StartSequence(WaitForState(stateName, pending));
    }

    private IEnumerator WaitForState(string stateName, PendingCompletion pending)
    {
        var length = windowTweenable?.GetCurrentAnimatorStateInfo(0).Length ?? 0;
        var deadline = Time.UnscaledTime + length + AnimationTimeoutSeconds;
        while (true)
        {
            var animator = windowTweenable;
            if (animator is null || !animator.IsActiveAndEnabled) break;
            if (AnimatorStateExtension.CheckAnimatorStateIsCompleted(animator, stateName))
            {
                ResetAnimationState(stateName);
                break;
            }
            if (!animator.GetCurrentAnimatorStateInfo(0).IsName(stateName)) break;
            if (Time.UnscaledTime >= deadline)
            {
                World.Log.Warning($"[UI] Window {name}: \"{stateName}\" did not complete in time");
                break;
            }
            yield return null;
        }
        Complete(pending);
    }

    public void PlayAnimationAndListenCallback(string stateName, Action? action)
    {
        PlayAnimation(stateName);
        ListenAnimationCompletedCallback(stateName, action);
    }

    public void OnWindowShown(Action? action)
    {
        OnWindowActive_Evt?.Invoke();
        PlayAnimation(ENTER_ANIMATOR_STATE);
        ListenAnimationCompletedCallback(ENTER_ANIMATOR_STATE, action);
    }

    /// <summary>Plays "Exit"; the inactive event is raised at once, before the animation ends.</summary>
    public void OnWindowHidden(Action? action)
    {
        OnWindowBeforeInactive_Evt?.Invoke();
        PlayAnimation(EXIT_ANIMATOR_STATE);
        ListenAnimationCompletedCallback(EXIT_ANIMATOR_STATE, action);
        OnWindowInactive_Evt?.Invoke();
    }

    internal void SetCanvasEnabled(bool enabled)
    {
        if (canvas is not null) canvas.Enabled = enabled;
    }

    /// <summary>Counts shows, so a hide that ends after a later show leaves the canvas on.</summary>
    internal int BeginShow() => ++_visibilityVersion;

    internal int VisibilityVersion => _visibilityVersion;

    protected override void OnDisable()
    {
        // The waits stop with the object; whoever waits for them must still hear the end.
        foreach (var pending in _pending.ToArray()) Complete(pending);
    }

    private void Complete(PendingCompletion pending)
    {
        if (pending.Done) return;
        pending.Done = true;
        _pending.Remove(pending);
        pending.Action?.Invoke();
    }

    private sealed class PendingCompletion(Action? action)
    {
        public readonly Action? Action = action;
        public bool Done;
    }
}
