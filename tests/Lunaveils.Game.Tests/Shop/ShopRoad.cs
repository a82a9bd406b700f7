/*
 * Builds the running game for the shop tests and gives them short ways into it. The constructor
 * prepares the data folder and the store, registers the test scene, runs the caller's hook, then
 * opens the scene and lets it settle, so a test starts with the shop ready to use. The properties
 * resolve from the live containers at each call, and OpenShop and Tap settle the game before
 * returning. Dispose ends the game and deletes the folder if this object created it.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Shop.IAP;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Shop;

/// <summary>
/// The whole game, headless, at a menu scene with the coin shop, over the simulated store whose checkout the test
/// answers (or over a store of the test's own). The data folder may be kept for a restart.
/// </summary>
internal sealed class ShopRoad : IDisposable
{
    public const string Scene = "Shop-Test";

    /// <param name="scene">Bindings added to the scene's container after its own.</param>
    public ShopRoad(string? dataFolder = null, Func<Resolver, IStorePurchasing>? store = null, Action<ShopRoad>? before = null,
        Action<global::Lunaveils.Engine.DI.Binder>? scene = null)
    {
        // A folder passed in belongs to the caller, who may reopen it with a second ShopRoad and
        // must delete it.
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("lunaveils-shop-").FullName;
        var paths = new StoragePaths(DataFolder);
        var options = new RoadOptions
        {
            Store = store ?? new Func<Resolver, IStorePurchasing>(c => Simulated = new SimulatedStore(c.Resolve<World>().Dispatcher, c.Resolve<ProductCatalog>(),
                paths, Checkout, c.Resolve<TimeProvider>(), c.Resolve<global::Lunaveils.Engine.Logging.ILogger>(), c.Resolve<Orvani.Lunaveils.Foundation.DamagedFileNotices>(),
                currency: "USD")),
        };
        Road = new RoadWorld(options, DataFolder);
        // Like the estate, the scene reports analytics, which counts a purchase.
        Road.World.Scenes.Register(new DelegateSceneDefinition(Scene, ctx => LoadoutWindowsInstaller.Build(ctx), () => [new LoadoutWindowsInstaller(Scene), new Orvani.Lunaveils.Analytics.AnalyticsInstaller(),
            new global::Lunaveils.Engine.DI.ActionInstaller(b => scene?.Invoke(b))]));
        // Runs when the world exists but the scene is not yet open, the last moment to announce
        // errors that opening will log.
        before?.Invoke(this);
        Road.Open(Scene);
        Road.Settle();
    }

    private readonly bool _ownsFolder;

    public string DataFolder { get; }
    public RoadWorld Road { get; }
    public World World => Road.World;
    /// <summary>
    /// Set by an initialiser, which runs ahead of the constructor body, so it is ready when the
    /// store factory captures it.
    /// </summary>
    public ScriptedCheckout Checkout { get; } = new();
    /// <summary>
    /// Filled when the container calls the default store factory; it stays null when the test
    /// supplies a store of its own.
    /// </summary>
    public SimulatedStore? Simulated { get; private set; }
    public T Resolve<T>() where T : notnull => Road.Resolve<T>();

    public PlayerStateData Player => Resolve<PlayerStateData>();
    public PlayerIAPData Purchases => Resolve<PlayerIAPData>();
    public IAPService Service => Resolve<IAPService>();
    public UIModel UI => World.Scenes.ActiveScene!.Context!.Resolve<UIModel>();
    public EnumState UIState => UI.activeState.Name;
    public IAPShopWindowViewController Window => Road.Find<IAPShopWindowViewController>();
    /// <summary>
    /// Null both when no modal exists and when one exists but is hidden.
    /// </summary>
    public string? Modal => Road.TryFind<Orvani.Lunaveils.UI.ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m.modalId : null;

    public void OpenShop()
    {
        World.Scenes.ActiveScene!.Context!.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.IAP_Shop);
        Road.Settle();
        Assert.Equal(EnumState.IAP_Shop, UIState);
    }

    /// <summary>
    /// Searches the normal cells before the further ones and throws if neither list holds the
    /// product.
    /// </summary>
    public CoinShopViewController Cell(string productId) => Window.coinShopItemsNormal.Concat(Window.coinShopItemsMore).First(c => c.IapID == productId);

    /// <summary>Taps the product's cell where it is on screen.</summary>
    public void Tap(Component? target)
    {
        Assert.NotNull(target);
        Assert.True(target!.GameObject.ActiveInHierarchy, $"'{target.GameObject.Name}' is not shown");
        Road.Tap(target);
        Road.Settle();
    }

    public void Dispose()
    {
        // The game is shut down before its folder is removed, so that it no longer works on those
        // files.
        Road.Dispose();
        if (!_ownsFolder) return;
        try
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not fail a
            // test that passed.
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
