using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Config;

/// <summary>The app is older than the configuration's compatibility version: it must be updated.</summary>
public class MandatoryUpdateVersionException : Exception
{
    public MandatoryUpdateVersionException() { }
    public MandatoryUpdateVersionException(string? message) : base(message) { }
    public MandatoryUpdateVersionException(string? message, Exception? inner) : base(message, inner) { }
}

/// <summary>A newer app than this one is live; updating is up to the player.</summary>
public class OptionalUpdateVersionException : Exception
{
    public OptionalUpdateVersionException() { }
    public OptionalUpdateVersionException(string? message) : base(message) { }
    public OptionalUpdateVersionException(string? message, Exception? inner) : base(message, inner) { }
}

/// <summary>Checks a configuration document against the running app's version.</summary>
public sealed class AppConfigValidator(IApplicationVersion app)
{
    /// <exception cref="MandatoryUpdateVersionException">The app is below the document's clientCompatibilityVersion.</exception>
    /// <exception cref="OptionalUpdateVersionException">The app is below its liveAppVersion.</exception>
    public void ValidateClientCompatibility(AppConfigUnified document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var compatibility = document.ver?.clientCompatibilityVersion ?? "";
        var live = document.ver?.liveAppVersion ?? "";
        if (IsClientRequireMandatoryUpdate(app.AppVersion, compatibility))
            throw new MandatoryUpdateVersionException("Force Update to: " + compatibility);
        if (IsClientOutOfDate(app.AppVersion, live))
            throw new OptionalUpdateVersionException("Optional Update to: " + live);
    }

    public static bool IsClientRequireMandatoryUpdate(string appVersion, string compatibilityVersion)
        => ReadVersion(appVersion) < ReadVersion(compatibilityVersion);

    public static bool IsClientOutOfDate(string appVersion, string liveVersion) => ReadVersion(appVersion) < ReadVersion(liveVersion);

    /// <summary>
    /// The lenient reading of a version text: what follows the digits after the last dot is cut off ("1.2.0b" is
    /// 1.2.0); a text that is still no version reads as 0.0.0.
    /// </summary>
    public static Version ReadVersion(string? text)
    {
        text ??= "";
        var end = text.LastIndexOf('.') + 1;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        try
        {
            return AppConfigUnifiedUtil.ParseConfigVersion(text[..end]);
        }
        catch (FormatException)
        {
            return new Version(0, 0, 0);
        }
    }
}
