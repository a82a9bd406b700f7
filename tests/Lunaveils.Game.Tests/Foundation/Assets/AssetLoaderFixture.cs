using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Tests.Foundation.Objects;

namespace Orvani.Lunaveils.Tests.Foundation.Assets;

/// <summary>A world with an asset loader over temporary resource and bundle folders.</summary>
internal sealed class AssetLoaderFixture : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-assets-").FullName;

    public AssetLoaderFixture()
    {
        ResourcesFolder = Directory.CreateDirectory(Path.Combine(_folder, "Resources")).FullName;
        BundlesFolder = Directory.CreateDirectory(Path.Combine(_folder, "Bundles")).FullName;
        Resources = new ResourceStore(T.World.Log, ResourcesFolder);
        Loader = new AssetLoader(T.World, Resources, new WebRequests(), new AssetBundleStore(BundlesFolder));
        Loader.Initialize();
    }

    public TestWorld T { get; } = new();
    public string ResourcesFolder { get; }
    public string BundlesFolder { get; }
    public ResourceStore Resources { get; }
    public AssetLoader Loader { get; }

    public void WriteResource(string relativePath, string text) => Write(ResourcesFolder, relativePath, text);

    public void WriteBundleAsset(string relativePath, string text) => Write(BundlesFolder, relativePath, text);

    private static void Write(string root, string relativePath, string text)
    {
        var file = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Runs frames that move no time (so no stream time-out can fire) until the condition holds, giving background
    /// work a moment between frames; a generous real-time cap only keeps a broken test from hanging.
    /// </summary>
    public void PumpUntil(Func<bool> condition)
        => T.Host.Until(condition, hangGuard: TimeSpan.FromSeconds(20));

    public void Dispose()
    {
        T.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>Records every callback of one download, and whether each ran inside a frame on the thread that made the probe.</summary>
internal sealed class DownloadProbe(World world)
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public List<float> Progress { get; } = new();
    public WebResponse? Response { get; private set; }
    public WWWError? Error { get; private set; }
    public bool Completed { get; private set; }
    public bool Ended => Error is not null || Completed;
    public bool AllOnMainThread { get; private set; } = true;

    public IDisposable Start(AssetLoader loader, string url, float timeOut = 30f)
        => loader.LoadResourceWWW(url, timeOut,
            p => { Check(); Progress.Add(p); },
            r => { Check(); Response = r; },
            e => { Check(); Error = e; },
            () => { Check(); Completed = true; });

    private void Check()
    {
        if (Environment.CurrentManagedThreadId != _mainThread || !world.Time.InFrame) AllOnMainThread = false;
    }
}
