using Lunaveils.Engine.DI;
using Lunaveils.Engine.Tests.Web;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The log-in stage's progress as the splash hears it, each value at the moment it is announced.</summary>
internal sealed class LoginProgressProbe(SignalBus bus) : IInitializable, IDisposable
{
    private IDisposable? _subscription;

    public List<(float Percent, string Message)> Heard { get; } = new();

    public void Initialize()
        => _subscription = InitialLoadSignal.CheckLoginSystemSignal.Family.SubscribeProgress(bus, n => Heard.Add((n.CurrentPercent, n.CurrentMessage)));

    public void Dispose() => _subscription?.Dispose();
}

/// <summary>The log-in stage on the player's start-up road, with the back-end up and with it gone.</summary>
public sealed class LoginRoadTests
{
    private static readonly string Family = nameof(InitialLoadSignal.CheckLoginSystemSignal);

    /// <summary>
    /// To the splash menu's Play. While the log-in stage waits for the back-end, frames move no time, so a busy
    /// machine cannot make the stage look as if it had timed out.
    /// </summary>
    internal static void RunToPlay(RoadWorld road)
    {
        road.Open();
        UntilPlayReady(road);
    }

    /// <summary>Frames until the splash menu offers Play; while the log-in stage runs, the clock stands still.</summary>
    internal static void UntilPlayReady(RoadWorld road)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!road.PlayReady && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (LoggingIn(road)) road.Host.RunUntil(() => !LoggingIn(road));
            else
            {
                road.HoldForContent();
                road.Host.Step();
            }
        }
        Assert.True(road.PlayReady, "the splash menu did not come; loaded: " + string.Join(", ", road.Loaded));
    }

    private static bool LoggingIn(RoadWorld road)
    {
        var lines = road.Loaded.Contains(ZORConstants.Scenes.Productions.SPLASH) ? road.Recorder.Lines : [];
        return lines.Contains(Family + " start") && !lines.Contains(Family + " end");
    }

    [Theory]
    [InlineData(TestStorage.Sqlite)]
    [OnPostgres]
    public async Task The_splash_logs_the_player_in_showing_the_stage_at_half_then_full_and_the_next_start_resumes(TestStorage storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var folder = Directory.CreateTempSubdirectory("lunaveils-login-road-").FullName;
        try
        {
            string id;
            var options = new RoadOptions
            {
                Cloud = TestCloud.For(backend.Address),
                SplashBindings = b => b.BindInterfacesAndSelfTo<LoginProgressProbe>(),
            };
            using (var road = new RoadWorld(options, folder))
            {
                RunToPlay(road);
                var probe = road.World.Scenes.GetScene(ZORConstants.Scenes.Productions.SPLASH)!.Context!.Resolve<LoginProgressProbe>();
                Assert.Equal([0.5f, 1f, 1f], probe.Heard.Select(h => h.Percent));
                Assert.All(probe.Heard, h => Assert.NotEqual("", h.Message));
                // The splash relays each of them to its bar.
                Assert.Equal(3, road.Recorder.FamilyProgress.Count(p => p.Family == Family));
                id = OVAuth.Instance(road.World)!.PrimaryUserId!;
                Assert.NotEqual("", id);
                Assert.Equal("\"Empty value\"", (await backend.Store.GetValueAsync(id, "private", "CloudSave", CancellationToken.None))!.Json);
                Assert.True(File.Exists(Path.Combine(folder, ProtectedGamerSecretStore.FileName)));
            }
            using (var again = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address) }, folder))
            {
                RunToPlay(again);
                Assert.Equal(id, OVAuth.Instance(again.World)!.PrimaryUserId);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void With_the_back_end_stopped_the_game_starts_and_plays_offline()
    {
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(new Uri($"http://127.0.0.1:{RawHttpServer.ClosedPort()}/")) });

        RunToPlay(road);

        Assert.Contains(Family + " end", road.Recorder.Stages);
        Assert.DoesNotContain(Family + " error", road.Recorder.Stages);
        Assert.Equal("", OVAuth.Instance(road.World)!.PrimaryUserId);
        road.Tap(road.Menu.playButton!);
        road.Until(() => road.Active == ZORConstants.Scenes.Productions.ENVIRONMENT || road.ShownIntro is not null);
    }
}
