using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Shop.IAP;

namespace Orvani.Lunaveils.Shop;

/// <summary>The shop service and its two companions, one each for the whole run.</summary>
public sealed class IAPInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<IAPPrizeGetter>();
        binder.BindInterfacesAndSelfTo<IAPPrizeClaimer>();
        binder.BindInterfacesAndSelfTo<IAPService>();
    }
}

/// <summary>
/// What the purchase kit stands on: the product catalogue, the purchase history file and the store (the simulated store with its checkout sheet unless another is given).
/// </summary>
public sealed class IAPKitInstaller(StoragePaths paths, Func<Resolver, IStorePurchasing>? store = null) : Installer
{
    public override void InstallBindings(Binder binder)
    {
        binder.BindFactory(c => ProductCatalog.LoadDefault(c.Resolve<ResourceStore>(), c.Resolve<ILogger>()));
        binder.BindFactory(c => new PurchaseHistoryFile(paths, c.Resolve<TimeProvider>(), c.Resolve<ILogger>(), c.Resolve<Foundation.DamagedFileNotices>()));
        binder.BindFactory(store ?? (c =>
        {
            var world = c.Resolve<World>();
            return new SimulatedStore(world.Dispatcher, c.Resolve<ProductCatalog>(), paths, new StoreDialogCheckout(world, c.Resolve<Foundation.LocalizationWrapper>()), c.Resolve<TimeProvider>(), c.Resolve<ILogger>(),
                c.Resolve<Foundation.DamagedFileNotices>());
        }));
    }
}
