using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Physics;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The player's character in the estate: a walking agent that walks in cutscenes and is otherwise placed at once, at
/// the spawn point of the area unlocked last or where a cutscene's character stands.
/// </summary>
public sealed class PlayerMovementController : Component
{
    /// <summary>Authored with the character; nothing reads them.</summary>
    public sealed class DataSettings
    {
        public float inputRate { get; init; } = 0.25f;
        public LayerMask layerMask { get; init; }
        public float InputRate => inputRate;
        public LayerMask LayerMask => layerMask;
    }

    public PathfindingAgent? _pathAgent { get; private set; }

    protected override void Awake() => _pathAgent = GetComponent<PathfindingAgent>();

    /// <summary>Sets the iso position of the iso transform on the same object; no walk, no events.</summary>
    public void TeleportTo(Vector3 isoPosition)
    {
        if (GetComponent<IsoTransform>() is { } iso) iso.Position = isoPosition;
    }
}
