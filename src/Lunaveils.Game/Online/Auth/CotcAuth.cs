using System.Diagnostics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The authentication kit's component for the cloud back-end: it makes the log-in service, uses it for both the
/// plain and the social-network log-in, copies every outcome into the state the front reads, and selects the
/// back-end environment of the run environment.
/// </summary>
public sealed class CotcAuth : AuthBase
{
    /// <summary>The environment index of production; every other run environment uses 0.</summary>
    public const int ProductionEnvironmentIndex = 1;

    [Inject] private CotcServiceContext _context = null!;

    private AppENV env;
    private CotcService? _service;

    /// <summary>The log-in service, once <see cref="Init"/> has made it.</summary>
    public CotcService? Service => _service;

    public override bool IsFacebookLoggedIn
    {
        get => _service?.IsFacebookLoggedIn ?? false;
        set { }
    }

    public override AppENV Env
    {
        get => env;
        set
        {
            DebugWarning("set login env");
            _context.Address.Settings.SelectedIndex = value == AppENV.PRODUCTION ? ProductionEnvironmentIndex : 0;
            env = value;
        }
    }

    public override void Init()
    {
        var service = new CotcService(_context);
        _service = service;
        _authService = service;
        _facebookService = service;
        IsInitialized = true;
        service.OnLogin.Add(result =>
        {
            if (result is not CotcAuthResult cotc) throw new InvalidOperationException($"The cloud log-in gave a {result.GetType().Name}.");
            UserId = cotc.UserId;
            IsLoggedIn = cotc.IsSuccess;
            FacebookId = cotc.Email;
        });
        service.OnLogout.Add(isLogoutSuccessful =>
        {
            IsLoggedIn = !isLogoutSuccessful;
            UserId = null;
        });
    }

    public override void Login() => ((IAuthService?)_service)?.Login();

    public override void LoginWithFacebook() => ((IFacebookAuthService?)_service)?.Login();

    public override void LogoutFromFacebook() => ((IFacebookAuthService?)_service)?.Logout();

    public override void GetServerTime(Action<IGetTimeResult> callback) => _service?.GetServerTime(callback);

    // Every log-out goes through the social-network log-out, which also resets the social state.
    public override void Logout() => ((IFacebookAuthService?)_service)?.Logout();

    protected override void OnDestroy() => _service?.Dispose();

    [Conditional("DEBUG")]
    private void DebugWarning(string line) => _context.Log.Warning(line);
}

/// <summary>
/// Installs the client library's scene object and the social network's scene object of a scene, made from two
/// templates. No scene needs them: the log-in service makes its own client component.
/// </summary>
[Kept]
public sealed class CotcInstaller(World world, string cotcGameObject, string cotcFacebook) : Installer
{
    public override void InstallBindings(Binder binder) => binder.Install(new CotcGameObjectInstaller(world, cotcGameObject, cotcFacebook));
}

/// <summary>Makes the two objects when created, and binds them under the ids "COTC" and "COTCFACEBOOK".</summary>
public sealed class CotcGameObjectInstaller : Installer
{
    public const string CotcId = "COTC";
    public const string CotcFacebookId = "COTCFACEBOOK";

    private readonly CloudClientComponent cotc;
    private readonly GameObject cotcFacebook;

    public CotcGameObjectInstaller(World world, string cotcGameObject, string cotcFacebookTemplate)
    {
        var scene = world.Scenes.PersistentScene;
        cotc = world.Templates.Instantiate(cotcGameObject, scene).GetComponent<CloudClientComponent>()
               ?? throw new InvalidOperationException($"The template '{cotcGameObject}' has no cloud client component.");
        cotcFacebook = world.Templates.Instantiate(cotcFacebookTemplate, scene);
    }

    public override void InstallBindings(Binder binder)
    {
        binder.BindInstanceWithId(CotcId, cotc);
        binder.BindInstanceWithId(CotcFacebookId, cotcFacebook);
    }
}
