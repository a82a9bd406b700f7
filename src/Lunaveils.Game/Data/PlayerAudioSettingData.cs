using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>The music and sound-effect switches (both on for a new player, through the load defaults).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerAudioSettingData
{
    public const string PLAYER_MUSIC_ENABLED_KEY = "Music";
    public const string PLAYER_SFX_ENABLED_KEY = "SFX";

    [JsonProperty(Order = 1)] public ObscuredBoolReactiveProperty isMusicOn { get; private set; } = new();
    [JsonProperty(Order = 2)] public ObscuredBoolReactiveProperty isSfxOn { get; private set; } = new();
}
