using Newtonsoft.Json;

namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// What the view layer draws for an asset: the game has no image files, so a sprite is a named visual
/// (<see cref="key"/>), a shape name and a colour that the renderer turns into a picture.
/// </summary>
public sealed class AssetSprite
{
    [JsonConstructor]
    public AssetSprite(string key, string shape, string color)
    {
        this.key = Required(key, nameof(key));
        this.shape = Required(shape, nameof(shape));
        this.color = Required(color, nameof(color));
    }

    /// <summary>The name the renderer caches the drawn picture under.</summary>
    public string key { get; }

    /// <summary>A shape the renderer knows, for example "circle", "heart", "star", "roundedSquare".</summary>
    public string shape { get; }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string color { get; }

    public override string ToString() => key;

    private static string Required(string? value, string name)
        => string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"A sprite needs a {name}.", name) : value;
}

/// <summary>An asset's name and look, as tools and level views list them.</summary>
public interface ITileData
{
    string TileId { get; }
    AssetSprite? Sprite { get; }
}

/// <summary>Anything a level goal can count.</summary>
public interface IGoalObject
{
    Contracts.GoalType goalType { get; set; }
}
