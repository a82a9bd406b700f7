using System.Collections;
using System.Numerics;
using Autofac;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>
/// A tool of the level: used on a tile it moves there and swings; at the moment of impact (<see cref="OnSmash"/>) it
/// does its work and reports back through <see cref="OnAnimationSmash"/> whether the board must restart now (true)
/// or an explosion it started will restart it when it ends (false).
/// </summary>
public abstract class InGameTool : Component, IInGameBooster
{
    /// <summary>Seconds from the swing's start to its impact.</summary>
    public const float SMASH_SECONDS = 0.35f;

    [Inject] public MatchThreeBoard _board = null!;

    public abstract BoosterType Type { get; }

    public Tile? SmashedTile { get; private set; }

    public Action<bool>? OnAnimationSmash { get; set; }

    /// <summary>The swing in progress, from 0 to 1; the view draws it.</summary>
    public float swing { get; private set; }

    public bool swinging { get; private set; }

    /// <summary>Impacts so far (each plays the tool's sound).</summary>
    public int smashCount { get; private set; }

    public void Use(Tile tile)
    {
        SmashedTile = tile;
        SmashTile(tile);
    }

    /// <summary>Moves onto the tile and swings, without keeping the tile.</summary>
    public void SmashTile(Tile tile)
    {
        Transform.Position = tile.Transform.Position;
        StopAllSequences();
        StartSequence(Swing());
    }

    private IEnumerator Swing()
    {
        swinging = true;
        swing = 0f;
        while (swing < 1f)
        {
            yield return null;
            swing = MathF.Min(1f, swing + Time.DeltaTime / SMASH_SECONDS);
        }
        swinging = false;
        OnSmash();
    }

    /// <summary>The impact: the tool's work, then the report.</summary>
    public void OnSmash()
    {
        var report = Smash();
        smashCount++;
        OnAnimationSmash?.Invoke(report);
    }

    /// <summary>Does the tool's work on <see cref="SmashedTile"/>; true when the board must restart now.</summary>
    protected abstract bool Smash();

    /// <summary>
    /// True unless the hit sets off an undecorated special, whose explosion restarts the board when it ends; taken
    /// before the hit.
    /// </summary>
    public static bool ImpactFlag(Tile tile) => !tile.IsExplosive || tile.HasDecoration;

    /// <summary>The picked tile's cell, or the cell under the tool when the tile has left it.</summary>
    protected GridTile? TargetCell() => SmashedTile?.grid ?? CellUnder(Transform.Position);

    private GridTile? CellUnder(Vector3 position)
    {
        foreach (var column in _board.Columns)
        {
            foreach (var cell in column)
            {
                var p = cell.Transform.Position;
                if (MathF.Abs(p.X - position.X) < 0.5f && MathF.Abs(p.Y - position.Y) < 0.5f) return cell;
            }
        }
        return null;
    }
}

/// <summary>The hammer family: each removes only the picked tile, as one tile's hit.</summary>
public abstract class HammerTool : InGameTool
{
    /// <summary>Reports the impact flag, so the board restarts after a plain tile and waits for a special's explosion.</summary>
    protected override bool Smash()
    {
        if (SmashedTile is not { } tile) return true;
        var flag = ImpactFlag(tile);
        tile.Despawn(null, selfOnly: true, force: false, disappear: true, NeighbourDirection.SELF, null);
        return flag;
    }
}

public sealed class Hammer : HammerTool
{
    public override BoosterType Type => BoosterType.SHOVEL;
}

public sealed class HammerStripe : HammerTool
{
    public override BoosterType Type => BoosterType.SHOVEL_STRIPE;
}

public sealed class HammerArea : HammerTool
{
    public override BoosterType Type => BoosterType.SHOVEL_AREA;
}

/// <summary>The stripe shovel: four projectiles from the picked cell along its row and its column.</summary>
public sealed class ShovelStripe : InGameTool
{
    [Inject] public DynamicPoolManager dynamicPoolManager = null!;

    public override BoosterType Type => BoosterType.SHOVEL_STRIPE;

    /// <summary>Template of the stripe-shovel explosion.</summary>
    public string ShovelStripeRadius { get; set; } = ComboTemplates.SHOVEL_STRIPE_EXPLOSION;

    /// <summary>The explosion hands the board back when its last projectile ends; without one the board restarts now.</summary>
    protected override bool Smash()
    {
        if (TargetCell() is not { } cell) return true;
        var radius = SpecialPools.Spawn(dynamicPoolManager, World, ShovelStripeRadius, Transform.Position)?.GetComponent<ShovelStripeRadius>();
        if (radius is null) return true;
        radius.ReInit();
        return !radius.Explode(cell, null);
    }
}

/// <summary>The area shovel: a diamond of range 3 around the picked cell, its centre included.</summary>
public sealed class ShovelArea : InGameTool
{
    public const int RANGE = 3;

    [Inject] public DynamicPoolManager dynamicPoolManager = null!;

    public override BoosterType Type => BoosterType.SHOVEL_AREA;

    /// <summary>Template of the area-shovel explosion.</summary>
    public string ExplosionPrefab { get; set; } = ComboTemplates.SHOVEL_AREA_EXPLOSION;

    /// <summary>
    /// Reports false while its explosion runs, so the board restarts once, when the explosion ends; true only when no
    /// explosion could be started.
    /// </summary>
    protected override bool Smash()
    {
        if (TargetCell() is not { } cell) return true;
        var radius = SpecialPools.Spawn(dynamicPoolManager, World, ExplosionPrefab, Transform.Position)?.GetComponent<ShovelAreaRadius>();
        if (radius is null) return true;
        radius.ReInit();
        return !radius.Explode(cell, RANGE);
    }
}

/// <summary>The tools of the level scene: the hammer serves the shovel, the shovels their own boosters.</summary>
public static class InGameToolsInstaller
{
    public static void Bind(Binder binder)
    {
        Register<Hammer>(binder, "Hammer");
        Register<ShovelStripe>(binder, "Shovel Stripe");
        Register<ShovelArea>(binder, "Shovel Area");
    }

    private static void Register<T>(Binder binder, string name) where T : InGameTool, new()
        => binder.Raw.Register(c =>
            {
                var go = c.Resolve<Scene>().CreateObject(name);
                var tool = go.AddComponent<T>();
                go.AddComponent<InGameToolView>();
                Injector.Inject(tool, c);
                return tool;
            })
            .As<IInGameBooster>().SingleInstance().ExternallyOwned();
}
