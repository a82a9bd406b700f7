using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The bridge to the phone's permission system. The desktop grants every permission its program has, so each call
/// answers at once, as it does outside a device: level 0, granted, no rationale to show, no settings page to open.
/// </summary>
[Kept]
public static class AndroidPermissionChecker
{
    public const string WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";

    public static int GetAPILevel() => 0;

    public static bool CheckPermission(string permission) => true;

    public static bool ShouldShowPermissionRationale(string permission) => false;

    public static void GoToSettings(string applicationIdentifier)
    {
    }
}

/// <summary>A set of drawing resources that can be prepared before first use.</summary>
public interface IWarmUpCollection
{
    bool isWarmedUp { get; }

    void WarmUp();
}

/// <summary>A character animation asset whose data can be loaded and kept before first use.</summary>
public interface ISkeletonDataAsset
{
    object? GetSkeletonData(bool quiet);
}

/// <summary>
/// The start-up warm-up: when its object starts it prepares the drawing collection (unless already prepared) and asks
/// each character asset, in list order, for its data, so that neither costs a frame later in play. The desktop loads
/// scenes on the main thread, so there is no background loading priority to raise.
/// </summary>
public sealed class QualitySettings : Component
{
    public IWarmUpCollection? ShaderCollection { get; set; }

    public List<ISkeletonDataAsset> SpineDataAssets { get; } = new();

    public bool isWarmedUpShader { get; set; }

    public bool isPreCacheSpineAssets { get; set; }

    protected override void Start()
    {
        if (isWarmedUpShader && ShaderCollection is { isWarmedUp: false } collection) collection.WarmUp();
        if (!isPreCacheSpineAssets) return;
        foreach (var asset in SpineDataAssets) asset.GetSkeletonData(quiet: true);
    }
}
