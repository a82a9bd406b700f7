using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The client library's main component: it sets itself up for the selected back-end environment and hands out
/// the entry object. An environment without an address uses the back-end the game starts in-process.
/// </summary>
public sealed class CloudClientComponent : Component
{
    private readonly object _gate = new();
    private CloudAddressResolver? _resolver;
    private Task<CloudClient>? _cloud;
    private CloudEnvironment? _environment;

    /// <summary>The settings and the in-process launcher.</summary>
    public void Configure(CloudAddressResolver resolver) => _resolver = resolver;

    /// <summary>The entry object for the selected environment. A failed set-up is tried again at the next call.</summary>
    public Task<CloudClient> GetCloudAsync()
    {
        var resolver = _resolver ?? throw new InvalidOperationException("The cloud client is not configured.");
        lock (_gate)
        {
            var environment = resolver.Settings.Selected;
            if (_cloud is { IsFaulted: false, IsCanceled: false } && Equals(_environment, environment)) return _cloud;
            var old = _cloud;
            _environment = environment;
            _cloud = Create(resolver);
            if (old is { IsCompletedSuccessfully: true }) old.Result.Dispose();
            return _cloud;
        }
    }

    private static async Task<CloudClient> Create(CloudAddressResolver resolver)
        => new(await resolver.ResolveAsync().ConfigureAwait(false), resolver.Settings);

    protected override void OnDestroy()
    {
        lock (_gate)
        {
            if (_cloud is { IsCompletedSuccessfully: true }) _cloud.Result.Dispose();
            _cloud = null;
        }
    }
}
