using System.Globalization;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Shop;

/// <summary>The announcements' locations of the built-in resource "Announcement/Config".</summary>
public sealed class AnnouncementConfig
{
    public string rootURL { get; set; } = "";
    public string activeEnvironment { get; set; } = "";
    public string bucketName { get; set; } = "";
    public bool isUsingEncryption { get; set; }
    public string manifestURL { get; set; } = "";
    public string rawDataURL { get; set; } = "";
}

/// <summary>
/// A locator of the announcements over "Announcement/Config", read on first use. The announcement stage takes its
/// locations from the remote-content settings instead; nothing in the game asks this one.
/// </summary>
public sealed class AnnouncementConfigUtil(ResourceStore resources)
{
    public const string RESOURCE_PATH = "Announcement/Config";

    private AnnouncementConfig? _config;

    /// <exception cref="InvalidOperationException">The resource is missing or unreadable, or its root is not a safe address.</exception>
    public AnnouncementConfig Config => _config ??= Read();

    /// <summary>The root, the environment and the bucket, each followed by '/'.</summary>
    public string RootURL => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/", Config.rootURL, Config.activeEnvironment, Config.bucketName);

    public string ManifestURL => RootURL + Config.manifestURL;

    /// <exception cref="ArgumentException">Not a valid announcement id: the id must not change where the address leads.</exception>
    public string GetRawDataURL(string id)
        => string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}.json", RootURL, Config.rawDataURL, ContentIds.Require(id, "announcement"));

    public bool IsUsingEncryption => Config.isUsingEncryption;

    private AnnouncementConfig Read()
    {
        var text = resources.LoadText(RESOURCE_PATH) ?? throw new InvalidOperationException($"The announcement settings '{RESOURCE_PATH}' do not exist.");
        AnnouncementConfig config;
        try
        {
            config = Json.Parse<AnnouncementConfig>(text, RESOURCE_PATH) ?? throw new InvalidOperationException($"The announcement settings '{RESOURCE_PATH}' are empty.");
        }
        catch (JsonDocumentException e)
        {
            throw new InvalidOperationException($"The announcement settings '{RESOURCE_PATH}' cannot be read.", e);
        }
        RemoteAssetsConfig.CheckRoot(config.rootURL, RESOURCE_PATH);
        return config;
    }
}
