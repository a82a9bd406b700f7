using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Draw order of the estate's iso world by diagonal rows of cells: a row further back (larger x + z) is drawn first;
/// what stands on a cell is drawn after that row's ground and before the rows in front.
/// </summary>
public static class IsoSorting
{
    private const int RowStep = 16;

    /// <summary>The order of the ground box of a cell.</summary>
    public static int Ground(int cellX, int cellZ) => -(cellX + cellZ) * RowStep;

    /// <summary>
    /// The order of something standing at an iso point: after the ground of its row, with a character that has nearly
    /// reached a row counted in it, and among those of one row the one further forward drawn last.
    /// </summary>
    public static int Standing(Vector3 iso)
    {
        var depth = iso.X + iso.Z;
        var row = MathF.Floor(depth + 0.25f);
        var forward = (int)((row + 0.75f - depth) * (RowStep - 4));
        return -(int)row * RowStep + 2 + Math.Clamp(forward, 0, RowStep - 3);
    }
}

/// <summary>
/// Keeps a moving drawable's sorting order in step with its iso position; without an iso transform, with the ground
/// point under its world position (something that floats).
/// </summary>
public sealed class IsoSortingOrder : Component
{
    public IsoTransform? Iso { get; set; }
    public WorldDrawable? Drawable { get; set; }

    protected override void Awake()
    {
        Iso ??= GetComponent<IsoTransform>();
        Drawable ??= GetComponent<WorldDrawable>();
    }

    protected override void LateUpdate()
    {
        if (Drawable is not { } drawable) return;
        if (Iso is { } iso)
        {
            drawable.SortingOrder = IsoSorting.Standing(iso.Position);
            return;
        }
        var p = Transform.Position;
        drawable.SortingOrder = IsoSorting.Standing(IsoProjection.Default.WorldToIso(new Vector2(p.X, p.Y)));
    }
}
