namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// The kit's authored values: which back-ends run (their templates, in order), where the desktop sinks write, and
/// the outside services' keys. Keys are settings with empty defaults; none is built in and the local sinks need none.
/// </summary>
public sealed class AnalyticsKitSettings
{
    public const string SinkFolderName = "analytics";

    public AnalyticsKitSettings(string dataDirectory) => SinkFolder = Path.Combine(dataDirectory, SinkFolderName);

    public string SinkFolder { get; init; }

    public IReadOnlyList<string> analyticsPrefabs { get; init; } = AnalyticsTemplates.DefaultBackEnds;

    public string attributionKey { get; init; } = Environment.GetEnvironmentVariable("LUNAVEILS_ATTRIBUTION_KEY") ?? "";

    public bool isSandbox { get; init; } = true;

    public AWSRegions awsRegion { get; init; } = AWSRegions.EUWest1;

    public string awsAppId { get; init; } = "";

    public string identityPoolID { get; init; } = "";

    public string crashReporterApiKey { get; init; } = Environment.GetEnvironmentVariable("LUNAVEILS_CRASH_REPORTER_KEY") ?? "";

    /// <summary>The wall clock of the attribution back-end's visits; tests set their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The largest a sink's file (and the crash log) grows before it is set aside as an older file.</summary>
    public long SinkMaxFileBytes { get; init; } = AnalyticsSink.DefaultMaxFileBytes;

    /// <summary>The older files kept of each sink; the oldest beyond them goes.</summary>
    public int SinkKeptFiles { get; init; } = AnalyticsSink.DefaultKeptFiles;

    public string SinkPath(string fileName) => Path.Combine(SinkFolder, fileName);

    /// <summary>The sink of one file of the sink folder, within the limits above.</summary>
    public AnalyticsSink OpenSink(string fileName, global::Lunaveils.Engine.Logging.ILogger log) => new(SinkPath(fileName), log, SinkMaxFileBytes, SinkKeptFiles);
}

public enum AWSRegions
{
    USEast1 = 0,
    CACentral1 = 1,
    CNNorth1 = 2,
    USGovCloudWest1 = 3,
    SAEast1 = 4,
    APSoutheast1 = 5,
    APSouth1 = 6,
    APNortheast2 = 7,
    APSoutheast2 = 8,
    EUCentral1 = 9,
    EUWest2 = 10,
    EUWest1 = 11,
    USWest2 = 12,
    USWest1 = 13,
    USEast2 = 14,
    APNortheast1 = 15,
}
