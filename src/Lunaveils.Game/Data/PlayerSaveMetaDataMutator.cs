/*
 * Keeps the save's metadata current in memory: the refresh methods work out the time text and
 * version, then pass them to the same setters that take ready values.
 */
namespace Orvani.Lunaveils.Data;

public sealed class PlayerSaveMetaDataMutator(PlayerSaveMetaData playerSaveMetaData, IApplicationVersion application, TimeProvider clock)
{
    /// <summary>Stamps the current UTC time and the running application's version, before the metadata is saved.</summary>
    public void RefreshMetaData()
    {
        RefreshLastUpdateTime();
        RefreshAppVersion();
    }

    public void RefreshLastUpdateTime() => SetLastUpdateTime(PlayerSaveMetaData.FormatUpdateTime(clock));

    public void RefreshAppVersion() => SetAppVersion(application.AppVersion);

    /// <summary>
    /// Stores the text unchecked; only the refresh path ensures the LAST_UPDATE_TIME_FORMAT form.
    /// </summary>
    public void SetLastUpdateTime(string? value) => playerSaveMetaData.lastUpdateTime.Value = value;

    public void SetAppVersion(string? value) => playerSaveMetaData.appVersion.Value = value;

    public void SetEverRateUs(bool value) => playerSaveMetaData.everRateus.Value = value;
}
