/*
 * Looks sprites up by key; a missing key is logged as a warning and gives null, so callers must
 * cope with having no sprite.
 */
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

public sealed class StringSpriteDictionary : Dictionary<string, Sprite>
{
    /// <summary>
    /// Ordinal comparison matches keys character by character, so "Coin" does not find "coin".
    /// </summary>
    public StringSpriteDictionary() : base(StringComparer.Ordinal) { }
}

/// <summary>Authored sprites by key, with the textures they are cut from.</summary>
[Kept]
public sealed class SpriteDictionarySettings(ILogger log)
{
    public List<TextureHandle> atlases { get; init; } = new();
    public StringSpriteDictionary spritesDictionary { get; init; } = new();

    public Sprite? GetSprite(string key)
    {
        if (spritesDictionary.TryGetValue(key, out var sprite)) return sprite;
        log.Warning("No sprite found in dictionary with key " + key);
        return null;
    }
}
