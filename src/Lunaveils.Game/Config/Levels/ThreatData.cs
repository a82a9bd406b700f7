using Newtonsoft.Json;

namespace Orvani.Lunaveils.Config;

/// <summary>One row of the level-balancing threat table: the weight of one hit point of a board asset.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ThreatData
{
    /// <summary>The row for cells whose tile is drawn at random.</summary>
    public const string RANDOM_KEY = "Random";

    /// <summary>The row for cells that hold no fixed tile, or whose cell does not let tiles move.</summary>
    public const string FILLABLE_KEY = "Fillable";

    /// <summary>An asset's name, or one of the two keys above.</summary>
    [JsonProperty("ID")] public string ID { get; set; } = "";

    [JsonProperty("threat")] public int threat { get; set; }
}
