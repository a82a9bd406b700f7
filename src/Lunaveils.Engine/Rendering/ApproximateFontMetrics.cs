using System.Numerics;

namespace Lunaveils.Engine.Rendering;

/// <summary>
/// Deterministic text measuring without a font: per-character advance classes of a typical sans face.
/// Headless runs lay text out with it, so their layout never depends on the machine's fonts.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static ApproximateFontMetrics Instance { get; } = new();

    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        float widest = 0f, line = 0f;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            line += Advance(c) * size;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, TextLayout.BlockHeight(lines, size));
    }

    private static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.28f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.86f,
        >= 'A' and <= 'Z' => 0.68f,
        >= '0' and <= '9' => 0.6f,
        _ => 0.55f,
    };
}
