using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>The music and sound-effect switches (both on for a new player, through the load defaults).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerAudioSettingData
{
    public const string PLAYER_MUSIC_ENABLED_KEY = "Music";
    public const string PLAYER_SFX_ENABLED_KEY = "SFX";

    [Saved(1, PLAYER_MUSIC_ENABLED_KEY, Default = true, Watch = WatchRule.Value)] public ObscuredBoolReactiveProperty isMusicOn { get; private set; } = new();
    [Saved(2, PLAYER_SFX_ENABLED_KEY, Default = true, Watch = WatchRule.Value)] public ObscuredBoolReactiveProperty isSfxOn { get; private set; } = new();
}
