using System.Diagnostics.CodeAnalysis;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Every picture of the estate's world by name: ground tiles, scenery and each look of each decoration, drawn in code
/// and cached into render textures the first time they are drawn. Content documents name sprites by these keys.
/// </summary>
public static partial class EstateSprites
{
    private static readonly Lazy<Dictionary<string, Sprite>> All = new(Build);

    public static IEnumerable<string> Names => All.Value.Keys;

    public static bool TryGet(string name, [NotNullWhen(true)] out Sprite? sprite) => All.Value.TryGetValue(name, out sprite);

    private static Dictionary<string, Sprite> Build()
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        AddGround(sprites);
        AddScenery(sprites);
        AddDecorations(sprites);
        return sprites;
    }

    static partial void AddGround(Dictionary<string, Sprite> sprites);
    static partial void AddScenery(Dictionary<string, Sprite> sprites);
    static partial void AddDecorations(Dictionary<string, Sprite> sprites);
}
