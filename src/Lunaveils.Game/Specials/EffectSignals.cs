using System.Numerics;

namespace Orvani.Lunaveils.Specials;

// What an explosion tells the effects that show it: the push of the tiles around it and the reach its wave spans.

/// <summary>The push of the tiles around an explosion: reach in cells, the source's column and row, an optional direction and a base power.</summary>
public readonly record struct ExplosionForceData
{
    public ExplosionForceData(float range, Vector2 forcePosition) : this(range, forcePosition, Vector2.Zero, 1f)
    {
    }

    public ExplosionForceData(float range, int column, int row) : this(range, new Vector2(column, row), Vector2.Zero, 1f)
    {
    }

    public ExplosionForceData(float range, int column, int row, float basePower) : this(range, new Vector2(column, row), Vector2.Zero, basePower)
    {
    }

    public ExplosionForceData(float range, Vector2 forcePosition, Vector2 direction) : this(range, forcePosition, direction, 1f)
    {
    }

    public ExplosionForceData(float range, int column, int row, Vector2 direction) : this(range, new Vector2(column, row), direction, 1f)
    {
    }

    private ExplosionForceData(float range, Vector2 forcePosition, Vector2 direction, float basePower)
    {
        this.range = range;
        this.forcePosition = forcePosition;
        this.direction = direction;
        this.basePower = basePower;
    }

    public float range { get; }
    public Vector2 forcePosition { get; }

    /// <summary>Zero: away from the source.</summary>
    public Vector2 direction { get; }

    public float basePower { get; }

    public bool UseDirection => direction != Vector2.Zero;
}

public readonly record struct ExplosionForceSignal(ExplosionForceData data);

/// <summary>An effect drawn as far as the explosion reaches.</summary>
public interface IReachEffect
{
    void SetReach(int reach);
}
