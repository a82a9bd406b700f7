using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.Estate;

/// <summary>Anything that walks: foot-step sounds listen to the start and the end of its walks.</summary>
public interface ICharacterWalk
{
    UIAction OnWalkBegin { get; set; }
    UIAction OnWalkEnd { get; set; }
}

/// <summary>A new position for the player's character to go to.</summary>
public sealed record SignalPlayerMovement(Vector3 Position);

/// <summary>Names the iso object of the estate ground that was tapped.</summary>
public sealed class TapPlayerController : Component
{
    public event Action<IsoTransform>? OnIsoTransformClicked;

    public void IsoTransformClicked(IsoTransform tapped) => OnIsoTransformClicked?.Invoke(tapped);
}
