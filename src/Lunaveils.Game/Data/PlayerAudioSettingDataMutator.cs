/*
 * Switches music and sound effects by writing each reactive property's Value, so the property
 * objects stay in place.
 */
namespace Orvani.Lunaveils.Data;

public sealed class PlayerAudioSettingDataMutator(PlayerAudioSettingData playerAudioSettingData)
{
    public void SetMusicOn(bool enabled) => playerAudioSettingData.isMusicOn.Value = enabled;

    public void SetSFXOn(bool enabled) => playerAudioSettingData.isSfxOn.Value = enabled;
}
