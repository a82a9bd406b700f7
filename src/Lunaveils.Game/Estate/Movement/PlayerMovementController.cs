using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;

namespace Orvani.Lunaveils.Estate;

/// <summary>The player's character in the estate: placed at once at an iso point (its walking comes with the estate screen).</summary>
public sealed class PlayerMovementController : Component
{
    /// <summary>Sets the iso position of the iso transform on the same object; no walk, no events.</summary>
    public void TeleportTo(Vector3 isoPosition)
    {
        if (GetComponent<IsoTransform>() is { } iso) iso.Position = isoPosition;
    }
}
