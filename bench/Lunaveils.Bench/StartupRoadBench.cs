using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Localisation;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Bench;

/// <summary>
/// A first start of the player's build, headless, with the content host down: the project container over a fresh
/// data folder, the disclaimer, the splash's whole start-up and the menu until Play can be pressed. The clock runs
/// frame by frame, so the waits the start-up prescribes (the bar's final fill, the menu's entrance) cost frames,
/// not seconds: the figure is the work done on the way, to be added to those waits.
/// </summary>
[MemoryDiagnoser]
public class StartupRoadBench
{
    /// <summary>A hang guard of real time only: the road takes a few hundred frames, and a frame cap would count the machine's load.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);

    private string _folder = "";
    private HostDown _web = new();

    [IterationSetup]
    public void NewDataFolder() => _folder = Directory.CreateTempSubdirectory("lunaveils-bench-road-").FullName;

    [IterationCleanup]
    public void RemoveDataFolder()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public int FirstStartToPlay()
    {
        using var host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(new MemoryLogSink()) }));
        var world = host.World;
        GameApp.Register(world, new GameLaunchOptions(), GameHostServices.Headless() with
        {
            Project = new ProjectSetup
            {
                Storage = new StoragePaths(_folder),
                Web = _web = new HostDown(),
                DeviceLanguage = new English(),
            },
        });
        world.Scenes.LoadScene(GameApp.FirstScene(new GameLaunchOptions()));
        var frames = 0;
        var handedOver = 0;
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (world.FindFirst<SplashMainMenuViewController>() is not { IsPlayButtonInteractable: true })
        {
            // The frame clock waits for the refused request and the back-end's answers to reach the main thread, as
            // a real clock would: on a loaded machine the thread pool can keep them waiting while frames run many
            // seconds of game time, and a time-out would then fire that a player never sees.
            if (_web.Answered != handedOver)
            {
                while (world.Dispatcher.PendingCount == 0) Thread.Yield();
                handedOver = _web.Answered;
            }
            while (world.Dispatcher.AwaitedCount > 0 && real.Elapsed < HangGuard) Thread.Yield();
            host.Step();
            frames++;
            if (real.Elapsed > HangGuard) throw new InvalidOperationException($"Play did not come within {HangGuard.TotalSeconds} s ({frames} frames).");
        }
        return frames;
    }

    private sealed class English : IDeviceLanguage
    {
        public string SystemLanguage => "English";
    }

    /// <summary>Nobody listens on the content host: every request is refused at once.</summary>
    private sealed class HostDown : IWebRequests
    {
        private int _answered;

        public int Answered => Volatile.Read(ref _answered);

        public Task<byte[]> GetBytesAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref _answered);
            return Task.FromException<byte[]>(new WebRequestException(WebErrorKind.Offline, uri, "Connection refused"));
        }

        public Task<string> GetTextAsync(Uri uri, WebRequestOptions? options = null, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
            => Task.FromException<string>(new WebRequestException(WebErrorKind.Offline, uri, "Connection refused"));
    }
}
