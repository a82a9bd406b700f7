using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>Authored stop settings of one patrol waypoint; kept as data.</summary>
[Kept]
public sealed class PatrolWaypoint : Component
{
    public float StopProbability { get; set; } = 0.5f;
    public float StopDuration { get; set; } = 3f;
    public float StopDurationVariation { get; set; } = 2f;
}
