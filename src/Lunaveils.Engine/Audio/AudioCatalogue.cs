using Newtonsoft.Json;

namespace Lunaveils.Engine.Audio;

/// <summary>
/// The authored audio items, grouped in categories, as the resource "Audio/Audio Items" holds them: each item names
/// the clip it plays (a resource path of a WAV file) and how loud, whether it loops and how often it may start.
/// </summary>
public sealed class AudioCatalogue
{
    /// <summary>Seconds a new music track takes to replace the old one; category fades take as long.</summary>
    [JsonProperty("musicCrossFadeTime")] public float MusicCrossFadeTime { get; set; } = 1f;

    [JsonProperty("categories")] public List<AudioCategoryData> Categories { get; set; } = new();
}

public sealed class AudioCategoryData
{
    [JsonProperty("name")] public string Name { get; set; } = "";

    /// <summary>"Music" or "Sfx": which exposed mixer parameter the category answers to.</summary>
    [JsonProperty("group")] public MixerGroup Group { get; set; } = MixerGroup.Sfx;

    [JsonProperty("volume")] public float Volume { get; set; } = 1f;

    [JsonProperty("items")] public List<AudioItemData> Items { get; set; } = new();
}

public sealed class AudioItemData
{
    [JsonProperty("name")] public string Name { get; set; } = "";

    /// <summary>The resource path of the clip, without its extension.</summary>
    [JsonProperty("clip")] public string Clip { get; set; } = "";

    [JsonProperty("volume")] public float Volume { get; set; } = 1f;

    [JsonProperty("loop")] public bool Loop { get; set; }

    /// <summary>Seconds after a start during which a new start of the item is skipped.</summary>
    [JsonProperty("minTimeBetweenPlays")] public float MinTimeBetweenPlays { get; set; }
}
