using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// Where the shop's cells go: in a view the long cells one under the other, then the short cells in rows of
/// three; the view's scroll list scrolls the whole.
/// </summary>
public static class ShopLayout
{
    public const float ViewWidth = 900f;
    public const float LongHeight = 330f;
    public const float ShortHeight = 480f;
    public const float Gap = 20f;
    public const int Columns = 3;
    public static readonly float ShortWidth = (ViewWidth - Gap * (Columns - 1)) / Columns;

    /// <summary>Lays out a view's two parents and their cells, and gives the scroll list the content's height.</summary>
    public static void Arrange(ScrollList? list, GameObject? longParent, GameObject? shortParent)
    {
        var y = 0f;
        if (longParent is not null)
        {
            var cells = longParent.Children;
            for (var i = 0; i < cells.Count; i++) Place(cells[i], new Vector2(ViewWidth, LongHeight), new Vector2(0, i * (LongHeight + Gap)));
            var height = cells.Count == 0 ? 0f : cells.Count * (LongHeight + Gap);
            Place(longParent, new Vector2(ViewWidth, height), new Vector2(0, y));
            y += height;
        }
        if (shortParent is not null)
        {
            var cells = shortParent.Children;
            var rows = (cells.Count + Columns - 1) / Columns;
            for (var i = 0; i < cells.Count; i++)
            {
                var row = i / Columns;
                var inRow = Math.Min(Columns, cells.Count - row * Columns);
                // A short last row is centred.
                var x = (i % Columns - (inRow - 1) / 2f) * (ShortWidth + Gap);
                Place(cells[i], new Vector2(ShortWidth, ShortHeight), new Vector2(x, row * (ShortHeight + Gap)));
            }
            var height = rows * (ShortHeight + Gap);
            Place(shortParent, new Vector2(ViewWidth, height), new Vector2(0, y));
            y += height;
        }
        if (list?.Content is { } content) content.SizeDelta = new Vector2(0, y + Gap);
    }

    /// <summary>Centres reward elements side by side in their parent.</summary>
    public static void Row(IReadOnlyList<GameObject> elements, GameObject parent)
    {
        if (elements.Count == 0) return;
        var size = parent.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(420, 130);
        var step = MathF.Min(size.Y + 10f, size.X / elements.Count);
        for (var i = 0; i < elements.Count; i++)
        {
            var rect = elements[i].GetComponent<RectTransform>() ?? elements[i].AddComponent<RectTransform>();
            rect.Place(new Vector2(0.5f, 0.5f), new Vector2(step - 10f, size.Y), new Vector2((i - (elements.Count - 1) / 2f) * step, 0));
        }
    }

    private static void Place(GameObject cell, Vector2 size, Vector2 offset)
    {
        var rect = cell.GetComponent<RectTransform>() ?? cell.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0), size, offset, new Vector2(0.5f, 0));
    }
}
