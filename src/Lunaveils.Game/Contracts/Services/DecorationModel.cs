using System.Numerics;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// One look of an estate decoration (a variant): its names, the template it is shown with, its particles and its
/// preview picture. Quest models list variants in their groups; the decoration bundle holds them by asset name.
/// </summary>
public class DecorationModel
{
    /// <summary>The category of a variant that clears its object's sprite when chosen.</summary>
    public const string EmptyCategory = "EMPTY";

    /// <summary>The authored facing of a variant; nothing reads it.</summary>
    public enum Direction
    {
        Empty = 0,
        None = 1,
        North = 2,
        West = 3,
        South = 4,
        East = 5,
        NorthWest = 6,
        NorthEast = 7,
        SouthWest = 8,
        SouthEast = 9,
    }

    private Sprite? previewIcon;

    /// <summary>The asset name the variant is stored under.</summary>
    public string Name { get; init; } = "";

    public string Category { get; init; } = "";
    public string SubCategory { get; init; } = "";
    public string Part { get; init; } = "";
    public int Variation { get; init; }

    /// <summary>The variant's name for analytics.</summary>
    public string FileName { get; init; } = "";

    public Direction ObjectDirection { get; init; }

    /// <summary>The variant's look; none for a variant that shows nothing.</summary>
    public DecorationTemplate? DecorationObject { get; init; }

    /// <summary>Particles played once where the variant is shown; none when it has none.</summary>
    public string? OneShotParticles { get; init; }

    public bool HasLoopingParticles { get; init; }

    /// <summary>The id of the endless effect attached to the object while the variant is shown.</summary>
    public string? LoopingParticles { get; init; }

    public Vector3 LoopingParticlesLocalPosition { get; init; }

    /// <summary>The template's sprite when it has one (kept as the preview), otherwise the authored preview.</summary>
    public Sprite? PreviewIcon
    {
        get
        {
            if (DecorationObject?.Sprite is { } sprite) previewIcon = sprite;
            return previewIcon;
        }
        set => previewIcon = value;
    }

    public override string ToString() => Name.Length > 0 ? Name : FileName;
}

/// <summary>
/// What a variant's template gives its object: the sprite of the template's first sprite holder and that holder's
/// local place, turn and scale.
/// </summary>
public sealed class DecorationTemplate
{
    public Sprite? Sprite { get; init; }
    public Vector3 LocalPosition { get; init; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation { get; init; }

    public Vector3 LocalScale { get; init; } = Vector3.One;
}
