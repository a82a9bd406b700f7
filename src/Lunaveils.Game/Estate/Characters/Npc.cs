/*
 * Gives callers one component through which to place and turn a story character; its two parts are
 * looked up on first use and then kept, and a part that is missing throws instead of being
 * skipped.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>A story character of the estate: its id, its iso place and its animator.</summary>
public sealed class Npc : Component
{
    private IsoTransform? _isoTransform;
    private CharacterAnimator? _characterAnimator;

    public GameConstants.NpcId Id { get; set; }

    public IsoTransform IsoTransform
        => _isoTransform ??= GetComponent<IsoTransform>() ?? throw new InvalidOperationException($"The NPC '{Name}' has no iso transform.");

    /// <summary>
    /// SetupNpc can hide the character before turning it, so the search has to include inactive
    /// objects.
    /// </summary>
    public CharacterAnimator CharacterAnimator
        => _characterAnimator ??= GetComponentInChildren<CharacterAnimator>(includeInactive: true)
           ?? throw new InvalidOperationException($"The NPC '{Name}' has no character animator.");

    public void SetDirection(Direction direction) => CharacterAnimator.SetAnimationDirection(direction);

    public void SetIsoTransformPosition(Vector3 isoPosition) => IsoTransform.Position = isoPosition;
}
