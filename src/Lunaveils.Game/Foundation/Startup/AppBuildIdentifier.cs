namespace Orvani.Lunaveils.Foundation;

/// <summary>The authored identity of a build; its tag goes into the header of every analytics event.</summary>
public sealed class AppBuildIdentifier
{
    public const string DEFAULT_BUILD_TAG = "default";

    /// <summary>Version name of the build, filled when the build is made.</summary>
    public string appVersion { get; set; } = "";

    /// <summary>Version code of the build, filled when the build is made.</summary>
    public int androidVersionCode { get; set; }

    public string buildTag { get; set; } = DEFAULT_BUILD_TAG;

    /// <summary>The stored tag as it stands; "default" when it is blank.</summary>
    public string BuildTag
    {
        get => string.IsNullOrWhiteSpace(buildTag) ? DEFAULT_BUILD_TAG : buildTag;
        set => buildTag = value;
    }
}
