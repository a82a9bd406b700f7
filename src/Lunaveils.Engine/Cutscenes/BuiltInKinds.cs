using Lunaveils.Engine.Animation;

namespace Lunaveils.Engine.Cutscenes;

/// <summary>
/// Animates properties of its group's actor over the whole cutscene, with key times on the cutscene's time
/// line. The values the actor had when the track entered come back when the play head goes back before it.
/// </summary>
public sealed class ActorPropertiesTrack : CutsceneTrack
{
    public AnimationData Animation { get; set; } = new();

    public override float ContentLength => Animation.Length;

    protected override bool OnInitialize()
        => Animation.Bind(Actor!, Director.Asset.Kinds.Properties, Log, $"Cutscene '{Director.Name}' {this}") > 0;

    protected override void OnEnter() => Animation.Snapshot();

    protected override void OnUpdate(float time, float previousTime) => Animation.Evaluate(time);

    protected override void OnReverse() => Animation.Restore();
}

/// <summary>Plays a state of the animator on its actor (or the first one below it) when entered; going back before it plays the earlier state again.</summary>
public class PlayAnimatorClip : CutsceneClip
{
    private string _previous = "";

    public string State { get; set; } = "";

    protected Animator? Animator { get; private set; }

    protected override bool OnInitialize()
    {
        Animator = Actor?.GetComponent<Animator>() ?? Actor?.GetComponentInChildren<Animator>();
        if (Animator is null) Log.Warning($"Cutscene '{Director.Name}': {this} finds no animator on '{Actor?.Name}'; it does nothing.");
        else if (State.Length == 0) Log.Warning($"Cutscene '{Director.Name}': {this} names no state; it does nothing.");
        return Animator is not null && State.Length > 0;
    }

    protected override void OnEnter()
    {
        _previous = Animator!.GetCurrentAnimatorStateInfo().Name;
        Animator.Play(State);
    }

    protected override void OnReverse()
    {
        if (_previous.Length > 0) Animator!.Play(_previous);
    }
}
