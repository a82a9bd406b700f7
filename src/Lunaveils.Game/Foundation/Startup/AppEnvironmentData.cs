using System.Globalization;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The run environment: the back-end world the whole application runs against, and where its remote-content
/// settings are. Created with production values, so a build that starts in the player's first scene runs as production.
/// </summary>
public sealed class AppEnvironmentData
{
    public AppENV ENV { get; set; } = AppENV.PRODUCTION;

    /// <summary>Built-in resource of this environment's remote-content settings.</summary>
    public string patchConfigPath { get; set; } = ZORConstants.RemoteAssetsConfigsPath.PRODUCTION;

    /// <summary>Version text of the configuration document in force.</summary>
    public string configVersion { get; set; } = VersionHelper.DEFAULT_VERSION_STRING;
}

/// <summary>The developer set-up scene's choice of run environment.</summary>
public sealed class AppEnvironmentManager(AppEnvironmentData appEnvironmentData)
{
    public AppEnvironmentData appEnvironmentData { get; } = appEnvironmentData;

    public void SetToProduction()
    {
        appEnvironmentData.ENV = AppENV.PRODUCTION;
        appEnvironmentData.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.PRODUCTION;
    }

    public void SetToStaging()
    {
        Logger.LogTemp("Set TO STAGING");
        appEnvironmentData.ENV = AppENV.STAGING;
        appEnvironmentData.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.STAGING;
    }

    public void SetToSandbox()
    {
        Logger.LogTemp("Set to SANDBOX");
        appEnvironmentData.ENV = AppENV.SANDBOX;
        appEnvironmentData.patchConfigPath = ZORConstants.RemoteAssetsConfigsPath.SANDBOX;
    }

    /// <summary>Development keeps the settings path it has (production's, as the choice is made once after start).</summary>
    public void SetToDevelopment() => appEnvironmentData.ENV = AppENV.DEVELOPMENT;
}

public enum AnnouncementDateType
{
    REMOTE = 0,
    CUSTOM = 1,
}

/// <summary>Whether announcements are picked by the server's date or by a date the developer typed in.</summary>
public sealed class AnnouncementDateData
{
    public AnnouncementDateType announcementDateType { get; set; } = AnnouncementDateType.REMOTE;

    public DateTime announcementCustomDate { get; set; } = new(1990, 1, 1);
}

/// <summary>A date range.</summary>
public sealed class ActiveDate
{
    public ActiveDate() { }

    public ActiveDate(DateTime startDate, DateTime endDate)
    {
        this.startDate = startDate;
        this.endDate = endDate;
    }

    public DateTime startDate { get; set; }
    public DateTime endDate { get; set; }

    public override string ToString() => string.Format(CultureInfo.CurrentCulture, "{0} - {1}", startDate, endDate);
}
