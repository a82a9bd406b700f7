using System.Numerics;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Drives a walking character's animator from its path-finding agent: walking while a walk runs, facing the way of
/// each step, and standing in the last facing when the walk ends; a cutscene teleport sets the facing it gives.
/// </summary>
public sealed class AgentAnimation : Component
{
    private readonly SimpleAgentDirection _simpleAgentDirection = new();

    /// <summary>The agent on the same object when not set.</summary>
    public PathfindingAgent? PathAgent { get; set; }

    /// <summary>The animator on the same object when not set; without one the component switches itself off.</summary>
    public CharacterAnimator? AgentAnimator { get; set; }

    protected override void Awake()
    {
        PathAgent ??= GetComponent<PathfindingAgent>();
        AgentAnimator ??= GetComponent<CharacterAnimator>();
        if (AgentAnimator is null) Enabled = false;
    }

    protected override void OnEnable()
    {
        if (PathAgent is { } agent)
        {
            agent.OnMoveStartedEvent += OnMoveStarted;
            agent.OnUpdateNextStepEvent += OnUpdateMoveStep;
            agent.OnMoveCompletedEvent += OnMoveCompleted;
        }
        TeleportCutsceneEvent.Of(World).OnTeleportPlayerCompleted += OnTeleportCompleted;
    }

    protected override void OnDisable()
    {
        if (PathAgent is { } agent)
        {
            agent.OnMoveStartedEvent -= OnMoveStarted;
            agent.OnUpdateNextStepEvent -= OnUpdateMoveStep;
            agent.OnMoveCompletedEvent -= OnMoveCompleted;
        }
        TeleportCutsceneEvent.Of(World).OnTeleportPlayerCompleted -= OnTeleportCompleted;
    }

    private void OnMoveStarted() => AgentAnimator!.IsWalking = true;

    private void OnUpdateMoveStep(Vector2 from, Vector2 to)
        => AgentAnimator!.SetAnimationDirection(_simpleAgentDirection.GetEightWayDirection(from, to));

    private void OnMoveCompleted()
    {
        AgentAnimator!.IsWalking = false;
        AgentAnimator.SetAnimationDirection(_simpleAgentDirection.Direction);
    }

    private void OnTeleportCompleted(Direction facing) => AgentAnimator!.SetAnimationDirection(facing);
}
