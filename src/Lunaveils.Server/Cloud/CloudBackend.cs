using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Lunaveils.Server.Cloud;

/// <summary>
/// The game's cloud back-end: accounts, the private key-value store per gamer, server batches, server time and
/// the stand-in social network's identity provider, over one <see cref="IBackendStore"/>. The game starts it in-process on a free
/// loopback port; the server program runs it on its own.
/// </summary>
public sealed class CloudBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private CloudBackend(WebApplication app, IBackendStore store, RequestBudgets budgets)
    {
        _app = app;
        Store = store;
        Budgets = budgets;
    }

    public IBackendStore Store { get; }

    /// <summary>The request limits of this process.</summary>
    public RequestBudgets Budgets { get; }

    /// <summary>The back-end's root address, with a trailing slash.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>
    /// Opens the store the options name, brings its schema up to date and starts listening.
    /// </summary>
    /// <param name="logging">Where the server's own log goes; nothing is logged when unset.</param>
    public static async Task<CloudBackend> StartAsync(BackendOptions options, Action<ILoggingBuilder>? logging = null,
        TimeProvider? clock = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var store = options.CreateStore();
        try
        {
            await store.MigrateAsync(cancellationToken).ConfigureAwait(false);
            return await StartAsync(options, store, logging, clock, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Serves an open, migrated store; the back-end disposes it.</summary>
    public static async Task<CloudBackend> StartAsync(BackendOptions options, IBackendStore store, Action<ILoggingBuilder>? logging = null,
        TimeProvider? clock = null, CancellationToken cancellationToken = default)
    {
        clock ??= TimeProvider.System;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(options.BindAddress, options.Port);
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.AddServerHeader = false;
        });
        var app = builder.Build();
        var backend = new CloudBackend(app, store, new RequestBudgets(options, clock));
        var identities = new IdentityProvider(store, options, clock);
        var endpoints = new CloudEndpoints(store, options, new ServerBatches(clock, options.ServesDevelopmentBatches), identities, clock);
        app.Use(Refusals(app.Logger));
        app.Use(Limits(backend.Budgets, endpoints));
        endpoints.Map(app);
        identities.Map(app);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await backend.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        backend.BaseAddress = new Uri(new Uri(address).GetLeftPart(UriPartial.Authority) + "/");
        return backend;
    }

    /// <summary>
    /// Charges each call to a budget before it runs: its gamer's once the secret is verified, else its address's
    /// (see <see cref="RequestBudgets"/>). A spent budget answers 429.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> Limits(RequestBudgets budgets, CloudEndpoints endpoints) => async (context, next) =>
    {
        var caller = await endpoints.VerifiedCaller(context).ConfigureAwait(false);
        if (!budgets.TryCharge(context, caller?.Gamer.Id))
        {
            await HttpJson.WriteErrorAsync(context, StatusCodes.Status429TooManyRequests, "TooManyRequests").ConfigureAwait(false);
            return;
        }
        await next(context).ConfigureAwait(false);
    };

    /// <summary>Refusals become their status with a short message; anything else a 500 that tells nothing of the cause.</summary>
    private static Func<HttpContext, RequestDelegate, Task> Refusals(ILogger log) => async (context, next) =>
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (RequestRefusedException refused) when (!context.Response.HasStarted)
        {
            await HttpJson.WriteErrorAsync(context, refused.Status, refused.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
        {
            await HttpJson.WriteErrorAsync(context, bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "RequestTooLarge" : "BadRequest").ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // The type and path only: messages of database errors can quote values.
            log.LogError("{Method} {Path} failed: {Type}", context.Request.Method, context.Request.Path.Value, e.GetType().Name);
            await HttpJson.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "ServerError").ConfigureAwait(false);
        }
    };

    /// <summary>Completes when the host is asked to stop (Ctrl+C or a termination signal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
