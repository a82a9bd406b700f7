using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;

namespace Orvani.Lunaveils.Specials;

/// <summary>The level's tools and the bonus phase's scene objects: the spawner of bonus specials and the coin flights.</summary>
public sealed class ComboInstaller : Installer
{
    public const string BONUS_SPAWNER = "Bonus Bomb Spawner";
    public const string BONUS_COINS = "Bonus Coins";

    public override void InstallBindings(Binder binder)
    {
        InGameToolsInstaller.Bind(binder);
        binder.BindFactory(c => SceneComponent<BonusBombSpawner>(c, BONUS_SPAWNER, _ => { }));
        binder.BindFactory(c => SceneComponent<BonusCoinCollectSpawner>(c, BONUS_COINS, go => go.AddComponent<BonusCoinTextUpdater>()));
        binder.BindInterfacesAndSelfTo<ComboSceneObjects>();
    }

    /// <summary>A component on a new object of the level scene, injected before it wakes.</summary>
    private static T SceneComponent<T>(Resolver c, string name, Action<GameObject> more) where T : Component, new()
    {
        var scene = c.Resolve<Scene>();
        T component;
        using (scene.World.BeginConstruction(scene.Context))
        {
            var go = scene.CreateObject(name);
            component = go.AddComponent<T>();
            more(go);
        }
        return component;
    }
}

/// <summary>Makes the bonus phase's objects when the level starts, so the coin flights listen from the start.</summary>
public sealed class ComboSceneObjects(Lazy<BonusBombSpawner> spawner, Lazy<BonusCoinCollectSpawner> coins) : IInitializable
{
    public void Initialize()
    {
        _ = spawner.Value;
        _ = coins.Value;
    }
}
