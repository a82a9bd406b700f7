using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// The configuration stage's services, for the scenes that install it. The project container supplies the save
/// queue and stores, the level store and reader, the run environment, the book-keeping records, the multiplier and
/// ad-budget services, the localisation and the asset loader.
/// </summary>
public sealed class PatchSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<RemoteAssetsConfig>();
        binder.BindInterfacesAndSelfTo<PatchLevelDataManifestSystem>();
        binder.BindInterfacesAndSelfTo<LocalConfigManager>();
        binder.BindInterfacesAndSelfTo<AppConfigValidator>();
        binder.BindInterfacesAndSelfTo<GameConfigMutator>();
        binder.BindInstance(RemoteContentCipherSettings.FromEnvironment());
        binder.BindInterfacesAndSelfTo<ZorCrypto>();
        binder.BindInterfacesAndSelfTo<PatchSystem>();
        binder.BindInterfacesAndSelfTo<PatchSystemDebugger>();
        InitialLoadSignal.PatchSystemSignal.Family.Declare(binder);
        binder.BindInterfacesAndSelfTo<ConfigStageReportHub>();
        binder.BindInterfacesAndSelfTo<AssetLoaderTextSource>();
    }
}
