using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The in-process back-end started before the log-in needs it, and only where it is the one the log-in will use.</summary>
public sealed class CloudAddressResolverTests
{
    private static readonly Uri Running = new("http://127.0.0.1:5090/");

    private sealed class Launcher(Func<int, Task<Uri>> start) : ICloudBackendLauncher
    {
        public int Starts { get; private set; }

        public Task<Uri> StartAsync(CancellationToken cancellationToken) => start(++Starts);
    }

    private static CloudClientSettings Settings(Uri? address) => new([new CloudEnvironment("Production", address)]);

    [Fact]
    public async Task The_early_start_brings_up_the_in_process_back_end_that_the_log_in_then_shares()
    {
        var start = Task.FromResult(Running);
        var launcher = new Launcher(_ => start);
        var resolver = new CloudAddressResolver(Settings(null), launcher);

        resolver.StartEarly();

        Assert.Equal(1, launcher.Starts);
        Assert.Equal(Running, await resolver.ResolveAsync());
    }

    [Fact]
    public void An_environment_with_its_own_address_starts_nothing_early()
    {
        var launcher = new Launcher(_ => Task.FromResult(Running));
        var resolver = new CloudAddressResolver(Settings(new Uri("https://cloud.example/")), launcher);

        resolver.StartEarly();

        Assert.Equal(0, launcher.Starts);
    }

    [Fact]
    public async Task A_failed_early_start_is_left_to_the_log_in_which_tries_again_and_reports_its_own_failure()
    {
        var launcher = new Launcher(n => n == 1 ? Task.FromException<Uri>(new IOException("disk full")) : Task.FromException<Uri>(new IOException("still full")));
        var resolver = new CloudAddressResolver(Settings(null), launcher);

        resolver.StartEarly();
        var refused = await Assert.ThrowsAsync<CloudException>(resolver.ResolveAsync);

        Assert.Equal(2, launcher.Starts);
        Assert.Equal(CloudException.NetworkError, refused.ErrorCode);
        Assert.Contains("still full", refused.ToString());
    }
}
