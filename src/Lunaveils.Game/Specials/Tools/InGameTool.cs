using System.Numerics;
using Lunaveils.Engine.Animation;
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

    /// <summary>Seconds the tool takes to come back up after the impact.</summary>
    public const float RECOVER_SECONDS = 0.2f;

    public const string SMASH_TRIGGER = "Smash";
    public const string IDLE_STATE = "Idle";
    public const string SMASH_STATE = "Smash";

    /// <summary>The smash animation's event at its hit frame.</summary>
    public const string IMPACT_EVENT = "OnSmash";

    [Inject] public MatchThreeBoard _board = null!;

    private Animator? _animator;

    public abstract BoosterType Type { get; }

    public Tile? SmashedTile { get; private set; }

    public Action<bool>? OnAnimationSmash { get; set; }

    /// <summary>The swing in progress, from 0 to 1 at the impact; the view draws it.</summary>
    public float swing
    {
        get
        {
            var state = _animator?.GetCurrentAnimatorStateInfo() ?? default;
            return state.IsName(SMASH_STATE) ? MathF.Min(1f, state.NormalizedTime * (SMASH_SECONDS + RECOVER_SECONDS) / SMASH_SECONDS) : 0f;
        }
    }

    /// <summary>The tool is coming down onto its tile.</summary>
    public bool swinging => _animator?.GetCurrentAnimatorStateInfo().IsName(SMASH_STATE) == true && swing < 1f;

    /// <summary>Impacts so far (each plays the tool's sound).</summary>
    public int smashCount { get; private set; }

    public Animator? animator => _animator;

    /// <summary>The tool's animation: idle until "Smash", whose clip reaches its impact after <see cref="SMASH_SECONDS"/>.</summary>
    public static AnimatorController CreateController()
    {
        var smash = new AnimationClipState(SMASH_STATE, SMASH_SECONDS + RECOVER_SECONDS) { Next = IDLE_STATE };
        smash.Events.Add((SMASH_SECONDS / (SMASH_SECONDS + RECOVER_SECONDS), IMPACT_EVENT));
        return new AnimatorController(IDLE_STATE, new AnimationClipState(IDLE_STATE, 1f, loop: true), smash)
            .AddTransition(new AnimatorTransition { To = SMASH_STATE, Trigger = SMASH_TRIGGER });
    }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator is null) return;
        _animator.Controller ??= CreateController();
        _animator.EventFired += OnAnimationEvent;
    }

    protected override void OnDestroy()
    {
        if (_animator is not null) _animator.EventFired -= OnAnimationEvent;
    }

    private void OnAnimationEvent(string name)
    {
        if (name == IMPACT_EVENT) OnSmash();
    }

    public void Use(Tile tile)
    {
        SmashedTile = tile;
        SmashTile(tile);
    }

    /// <summary>Moves onto the tile and swings, without keeping the tile.</summary>
    public void SmashTile(Tile tile)
    {
        Transform.Position = tile.Transform.Position;
        _animator?.SetTrigger(SMASH_TRIGGER);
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

[Kept]
public sealed class HammerStripe : HammerTool
{
    public override BoosterType Type => BoosterType.SHOVEL_STRIPE;
}

[Kept]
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
        => binder.BindFactory<IInGameBooster>(c => Create<T>(c.Resolve<Scene>(), name, tool => Injector.Inject(tool, c)));

    public static T Create<T>(Scene scene, string name, Action<T> inject) where T : InGameTool, new()
        => (T)Create(scene, name, new T(), tool => inject((T)tool));

    /// <summary>A tool object of the scene: the tool with its smash animation and its view.</summary>
    public static InGameTool Create(Scene scene, string name, InGameTool tool, Action<InGameTool> inject)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Animator>().Controller = InGameTool.CreateController();
        go.AddComponent(tool);
        go.AddComponent<InGameToolView>();
        inject(tool);
        return tool;
    }
}
