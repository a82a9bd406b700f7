using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.MapTool;

/// <summary>A tile-map document in the common JSON tile-map format (members not listed are ignored).</summary>
public sealed class TilemapData
{
    [JsonProperty("layers")] public List<TilemapLayer> TilemapLayers { get; set; } = new();
    [JsonProperty("tilesets")] public List<TilesetsData> TilesetsData { get; set; } = new();
    [JsonProperty("tilewidth")] public int TileWidth { get; set; }
    [JsonProperty("tileheight")] public int TileHeight { get; set; }
}

/// <summary>What a layer builds: tiles drawn in the area, or the area's objects.</summary>
public enum TilemapLayerType
{
    View = 0,
    Objects = 1,
}

public sealed class TilemapLayer
{
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("data")] public List<long>? GidDatas { get; set; }
    [JsonProperty("visible")] public bool Visible { get; set; } = true;
    [JsonProperty("properties")] public JToken? Properties { get; set; }
    [JsonProperty("width")] public int Width { get; set; }
    [JsonProperty("height")] public int Height { get; set; }
    [JsonProperty("x")] public int X { get; set; }
    [JsonProperty("y")] public int Y { get; set; }
    [JsonProperty("objects")] public List<TilemapObject>? Objects { get; set; }

    /// <summary>From the layer's "layerType" property; View when the layer has none.</summary>
    public TilemapLayerType LayerType => Property("layerType") is { } t && t.Type == JTokenType.Integer ? (TilemapLayerType)t.Value<int>() : TilemapLayerType.View;

    /// <summary>The data as <see cref="Height"/> rows by <see cref="Width"/> columns; empty without data.</summary>
    public long[,] GidDatas2D
    {
        get
        {
            if (GidDatas is not { Count: > 0 } data) return new long[0, 0];
            var table = new long[Height, Width];
            for (var r = 0; r < Height; r++)
                for (var c = 0; c < Width; c++) table[r, c] = data[r * Width + c];
            return table;
        }
    }

    public JToken? Property(string name) => TilemapProperties.Find(Properties, name);
}

/// <summary>An object of an object layer: its kind, its place in pixels of the tile axes, its tile and its properties.</summary>
public sealed class TilemapObject
{
    [JsonProperty("id")] public int Id { get; set; }
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("type")] public string? Type { get; set; }
    [JsonProperty("class")] public string? Class { get; set; }
    [JsonProperty("x")] public float X { get; set; }
    [JsonProperty("y")] public float Y { get; set; }
    [JsonProperty("gid")] public long Gid { get; set; }
    [JsonProperty("properties")] public JToken? Properties { get; set; }

    public string Kind => !string.IsNullOrEmpty(Type) ? Type : Class ?? "";

    public JToken? Property(string name) => TilemapProperties.Find(Properties, name);
}

/// <summary>A tileset the map uses: the global id of its tile 0 and its file, relative to the map's folder.</summary>
public readonly record struct TilesetsData([property: JsonProperty("firstgid")] int FirstGid, [property: JsonProperty("source")] string Source);

/// <summary>A tileset file: its tiles by local id, each with its image path relative to the tileset's folder.</summary>
public sealed class TilesetData
{
    public Dictionary<int, TileImageData> TileImageDatas { get; } = new();
}

public sealed class TileImageData(string imagePath)
{
    public string ImagePath { get; } = imagePath;
}

internal static class TilemapProperties
{
    /// <summary>A property value from either form: an object of name to value, or an array of {name, type, value}.</summary>
    public static JToken? Find(JToken? properties, string name)
    {
        switch (properties)
        {
            case JObject o:
                return o.TryGetValue(name, StringComparison.Ordinal, out var v) ? v : null;
            case JArray a:
                foreach (var item in a)
                    if (item is JObject p && (string?)p["name"] == name) return p["value"];
                return null;
            default:
                return null;
        }
    }
}
