using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.UI;

public enum VariantOverlapMode
{
    LOOP = 0,
    CLAMP_MAX = 1,
}

/// <summary>An image that shows one of its sprite variants by index.</summary>
public sealed class ImageVariantSetter : Component
{
    public Image? image { get; set; }
    public Sprite[] spritesVariant { get; set; } = [];
    public VariantOverlapMode overlapMode { get; set; }

    /// <summary>The sprite index shown for a wanted index: looped or clamped at the top, never below the first.</summary>
    public static int VariantIndex(int index, int count, VariantOverlapMode mode)
    {
        if (mode == VariantOverlapMode.LOOP) index %= count;
        return Math.Clamp(index, 0, count - 1);
    }

    public void SetVariant(int index)
    {
        image ??= GetComponent<Image>();
        if (spritesVariant.Length == 0 || image is null) return;
        image.Sprite = spritesVariant[VariantIndex(index, spritesVariant.Length, overlapMode)];
    }

    public void SetCustomSprite(Sprite? sprite)
    {
        image ??= GetComponent<Image>();
        if (image is not null) image.Sprite = sprite;
    }
}
