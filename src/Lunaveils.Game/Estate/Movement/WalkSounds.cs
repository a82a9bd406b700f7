using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Audio;

namespace Orvani.Lunaveils.Estate;

/// <summary>The walks of a path-finding agent as begin and end events, for the sounds that follow them.</summary>
public sealed class AgentWalkEvents : Component, ICharacterWalk
{
    private PathfindingAgent? _agent;

    public UIAction OnWalkBegin { get; set; } = new();
    public UIAction OnWalkEnd { get; set; } = new();

    protected override void Awake() => _agent = GetComponent<PathfindingAgent>();

    protected override void OnEnable()
    {
        if (_agent is null) return;
        _agent.OnMoveStartedEvent += Begin;
        _agent.OnMoveCompletedEvent += End;
    }

    protected override void OnDisable()
    {
        if (_agent is null) return;
        _agent.OnMoveStartedEvent -= Begin;
        _agent.OnMoveCompletedEvent -= End;
    }

    private void Begin() => OnWalkBegin.Invoke();

    private void End() => OnWalkEnd.Invoke();
}

/// <summary>
/// Tells the footsteps of its character which ground it stands on while it walks: the ground entered when the walk
/// begins and at every tile of another ground, and the ground left.
/// </summary>
public sealed class GroundContactSensor : Component
{
    private FootStepAudioTrigger? _footSteps;
    private IsoTransform? _iso;
    private EstateFootStepMap? _map;
    private GroundStepAudioPlayer? _current;

    protected override void Awake()
    {
        _footSteps = GetComponent<FootStepAudioTrigger>();
        _iso = GetComponent<IsoTransform>();
    }

    protected override void LateUpdate()
    {
        if (_footSteps is null || _iso is null) return;
        if (!_footSteps.colliderEnabled)
        {
            _current = null;
            return;
        }
        if (_map is not { IsDestroyed: false }) _map = World.FindFirst<EstateFootStepMap>();
        var ground = _map?.GroundAt(_iso.Position);
        if (ground == _current) return;
        if (_current is not null) _footSteps.OnGroundExit(_current.GameObject);
        _current = ground;
        if (ground is not null) _footSteps.OnGroundEnter(ground.GameObject);
    }
}
