using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The walk graph drawn over the scene while its grid's <see cref="GridGraph.ShowGraph"/> is on: every gap as the wire
/// box of its free span (red when passable, black when not) and an arrow in the gap's colour to every gap it links to.
/// </summary>
public sealed class GridGraphView : WorldDrawable
{
    public const float ArrowHeadLength = 0.25f;
    public const float ArrowHeadAngle = 20f;
    public const float LineThickness = 2f;

    public static readonly Color PassableColor = new(255, 0, 0);
    public static readonly Color BlockedColor = Color.Black;

    private GridGraph? _grid;

    /// <summary>How iso points reach the world; the estate's own projection unless set.</summary>
    public IsoProjection Projection { get; set; } = IsoProjection.Default;

    protected override void Awake()
    {
        _grid = GetComponent<GridGraph>();
        SortingLayerName = "Overlay";
    }

    public override void Draw(in WorldDrawContext context)
    {
        if (_grid is null) return;
        var graph = _grid.Current;
        var gaps = graph.Gaps;
        for (var i = 0; i < gaps.Length; i++)
        {
            var gap = gaps[i];
            var color = gap.Passable ? PassableColor : BlockedColor;
            DrawBox(context, gap, color);
            for (int k = graph.LinkStart[i], end = graph.LinkStart[i + 1]; k < end; k++)
                DrawArrow(context, graph.Positions[i], graph.Positions[graph.Links[k]], color);
        }
    }

    private void DrawBox(in WorldDrawContext context, GridGraph.Gap gap, Color color)
    {
        var x = gap._gridPos.X;
        var z = gap._gridPos.Y;
        Span<Vector2> corners = stackalloc Vector2[8];
        for (var c = 0; c < 8; c++)
        {
            var iso = new Vector3(x + ((c & 1) == 0 ? -0.5f : 0.5f), (c & 2) == 0 ? gap.MinY : gap.MaxY, z + ((c & 4) == 0 ? -0.5f : 0.5f));
            corners[c] = context.ToScreen(Projection.IsoToWorld(iso));
        }
        // The twelve edges: corners that differ in exactly one of the three bits.
        for (var a = 0; a < 8; a++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((a & bit) == 0) context.Backend.DrawLine(corners[a], corners[a | bit], LineThickness, color);
    }

    private void DrawArrow(in WorldDrawContext context, Vector3 fromIso, Vector3 toIso, Color color)
    {
        var from = Projection.IsoToWorld(fromIso);
        var to = Projection.IsoToWorld(toIso);
        var tip = context.ToScreen(to);
        context.Backend.DrawLine(context.ToScreen(from), tip, LineThickness, color);
        var back = from - to;
        if (back.LengthSquared() < 1e-12f) return;
        back = Vector2.Normalize(back) * ArrowHeadLength;
        var turn = ArrowHeadAngle * MathF.PI / 180f;
        foreach (var angle in (ReadOnlySpan<float>)[turn, -turn])
        {
            var head = Vector2.Transform(back, Matrix3x2.CreateRotation(angle));
            context.Backend.DrawLine(tip, context.ToScreen(to + head), LineThickness, color);
        }
    }
}
