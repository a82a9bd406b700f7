using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.Specials;

/// <summary>Draws a tool while it swings: a handle and a head that come down onto the picked tile.</summary>
public sealed class InGameToolView : WorldDrawable
{
    private InGameTool? _tool;

    protected override void Awake()
    {
        SortingLayerName = "Effects";
        SortingOrder = 20;
        _tool = GetComponent<InGameTool>();
    }

    public override void Draw(in WorldDrawContext c)
    {
        if (_tool is not { swinging: true } tool) return;
        var b = c.Backend;
        var s = c.Scale;
        var centre = c.ToScreen(Transform.Position);
        // The head comes down from above the tile onto it.
        var pivot = centre + new Vector2(s * 0.9f, s * 0.2f);
        var head = Vector2.Lerp(pivot + new Vector2(-s * 0.2f, -s * 1.1f), centre, tool.swing);
        b.DrawLine(pivot, head, s * 0.12f, Palette.GoldDeep);
        var tint = tool.Type switch
        {
            BoosterType.SHOVEL_STRIPE => Palette.GoldLight,
            BoosterType.SHOVEL_AREA => Palette.Glow,
            _ => Palette.Gold,
        };
        b.FillRoundedRect(Rect.FromCenter(head, new Vector2(s * 0.55f, s * 0.32f)), s * 0.08f, tint);
        b.FillRadialGradient(head, s * 0.5f * tool.swing, tint.WithAlpha(0.4f), tint.WithAlpha(0f));
    }
}
