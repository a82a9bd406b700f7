using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.Online;

/// <summary>Binds the cloud save; until the online services exist, the one of a client that is not logged in.</summary>
public sealed class CloudSaveInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<OfflineCloudSaveService>();
}

/// <summary>Binds the social service; until the online services exist, the one of a client not logged in with Facebook.</summary>
public sealed class SocialSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<OfflineSocialService>();
}
