using Lunaveils.Engine.Logging;

namespace Orvani.Lunaveils.Foundation;

/// <summary>The bracketed prefixes by which each area's lines are found in the log.</summary>
public static class LogPrefix
{
    public const string LifeSystem = "[ZOR:LifeSystem] ";
    public const string Localization = "[ZOR:Localization] ";
    public const string Config = "[ZOR:Config] ";
    public const string Quest = "[LUNAVEILS-QUEST]: ";
    public const string Dialogue = "[LUNAVEILS-DIALOGUE]: ";
    public const string InitLoadError = "[Init Load] Error : ";

    /// <summary>The "[ZOR:area] " form used by most services.</summary>
    public static string Zor(string area) => "[ZOR:" + area + "] ";
}

/// <summary>Writes to the engine log with one area's prefix in front of every line.</summary>
public sealed class AreaLogger(ILogger log, string prefix)
{
    public string Prefix { get; } = prefix;

    public void Info(string message) => log.Info(Prefix + message);
    public void Warning(string message) => log.Warning(Prefix + message);
    public void Error(string message) => log.Error(Prefix + message);

    public void Exception(Exception exception, string? context = null)
        => log.Error(Prefix + (context is null ? exception.ToString() : context + ": " + exception));
}

/// <summary>Switches the engine log by run environment: on everywhere except PRODUCTION.</summary>
[Kept]
public static class LogEnvironment
{
    public static bool IsLogEnabled(AppENV env) => env != AppENV.PRODUCTION;

    public static void Apply(ILogger engineLog, AppENV env)
    {
        engineLog.Enabled = IsLogEnabled(env);
        // A player build in production writes nothing at all, errors included.
        if (!engineLog.Enabled && engineLog is global::Lunaveils.Engine.Logging.Logger concrete)
            concrete.ErrorsAlwaysOn = false;
    }
}
