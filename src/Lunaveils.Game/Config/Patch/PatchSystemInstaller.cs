using Lunaveils.Engine.DI;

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
        // Stands in for the start-up pipeline's stage signals: the stage reports here, its listeners listen here.
        binder.BindInterfacesAndSelfTo<ConfigStageReportHub>();
        binder.BindInterfacesAndSelfTo<AssetLoaderTextSource>();
    }
}
