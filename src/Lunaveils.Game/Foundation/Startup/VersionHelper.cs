using System.Globalization;

namespace Orvani.Lunaveils.Foundation;

/// <summary>The one rule for reading and comparing version texts.</summary>
public static class VersionHelper
{
    public const string DEFAULT_VERSION_STRING = "0.0.0";

    private static readonly Version DefaultVersion = new(0, 0, 0);

    /// <summary>
    /// Reads two to four whole numbers with dots between them. What follows the digits after the last dot is
    /// cut off first ("1.4.2b" and "1.4.2 (45)" read as 1.4.2). A text that still is no version reads as 0.0.0.
    /// Absent parts compare lower than any written one (1.2 &lt; 1.2.0 &lt; 1.2.0.0).
    /// </summary>
    public static Version ParseVersion(string? versionText)
    {
        if (TryParseVersion(versionText, out var version)) return version;
        Logger.LogTempError("Version Not Valid " + versionText);
        return version;
    }

    /// <summary><see cref="ParseVersion"/> that tells whether the text was a version (0.0.0 when not).</summary>
    public static bool TryParseVersion(string? versionText, out Version version)
    {
        var text = versionText ?? "";
        var start = text.LastIndexOf('.') + 1;
        var end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return TryRead(text[..end], out version);
    }

    private static bool TryRead(string text, out Version version)
    {
        version = DefaultVersion;
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4) return false;
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || !part.All(char.IsAsciiDigit)) return false;
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return false;
        }
        version = numbers.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
        return true;
    }
}

/// <summary>Whether the application must, may or need not be updated.</summary>
public enum AppUpdateRequirement
{
    None = 0,
    Optional = 1,
    Mandatory = 2,
}

/// <summary>The installed application is older than the configuration's compatibility version.</summary>
public sealed class MandatoryUpdateVersionException(string version) : Exception("Force Update to: " + version)
{
    public string Version { get; } = version;
}

/// <summary>A newer application than the installed one is live.</summary>
public sealed class OptionalUpdateVersionException(string version) : Exception("Optional Update to: " + version)
{
    public string Version { get; } = version;
}

/// <summary>The version check of the configuration stage.</summary>
[Kept]
public static class AppVersionCheck
{
    /// <summary>
    /// Below the compatibility version the update is mandatory; otherwise below the live version it is optional.
    /// An unreadable application version is below every readable one; an unreadable configured version asks for nothing.
    /// </summary>
    public static AppUpdateRequirement Check(string? appVersion, string? liveAppVersion, string? clientCompatibilityVersion)
    {
        var app = VersionHelper.ParseVersion(appVersion);
        if (VersionHelper.TryParseVersion(clientCompatibilityVersion, out var compatibility) && app < compatibility) return AppUpdateRequirement.Mandatory;
        if (VersionHelper.TryParseVersion(liveAppVersion, out var live) && app < live) return AppUpdateRequirement.Optional;
        return AppUpdateRequirement.None;
    }

    /// <summary>The same check as the configuration stage's validator: a needed update fails with its exception.</summary>
    /// <exception cref="MandatoryUpdateVersionException">Below the compatibility version.</exception>
    /// <exception cref="OptionalUpdateVersionException">Below the live version.</exception>
    public static void ValidateClientCompatibility(string? appVersion, string? liveAppVersion, string? clientCompatibilityVersion)
    {
        switch (Check(appVersion, liveAppVersion, clientCompatibilityVersion))
        {
            case AppUpdateRequirement.Mandatory: throw new MandatoryUpdateVersionException(clientCompatibilityVersion ?? "");
            case AppUpdateRequirement.Optional: throw new OptionalUpdateVersionException(liveAppVersion ?? "");
        }
    }
}
