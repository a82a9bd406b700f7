/*
 * Squashes the tile's sprite briefly each time the tile raises Landed: the handler only sets a
 * progress value to 0, then Update advances it and scales the size remembered in Awake until
 * Restore puts that size back.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Board.View;

/// <summary>The tile's little squash when it comes to rest after a fall.</summary>
public sealed class TileView : Component
{
    private const float BounceSeconds = 0.22f;

    private Tile? _tile;
    private SpriteRenderer? _renderer;
    private Vector2 _size;
    /// <summary>
    /// Progress from 0 to 1; negative means no bounce is running.
    /// </summary>
    private float _bounce = -1f;

    protected override void Awake()
    {
        _tile = GetComponent<Tile>();
        _renderer = GetComponent<SpriteRenderer>();
        _size = _renderer?.Size ?? Vector2.One;
        if (_tile is not null) _tile.Landed += OnLanded;
    }

    protected override void OnDestroy()
    {
        if (_tile is not null) _tile.Landed -= OnLanded;
    }

    protected override void OnDisable() => Restore();

    private void OnLanded(Tile tile) => _bounce = 0f;

    protected override void Update()
    {
        if (_bounce < 0f || _renderer is null) return;
        _bounce += Time.DeltaTime / BounceSeconds;
        if (_bounce >= 1f)
        {
            Restore();
            return;
        }
        // Halfway through, squash is 0.11, so the sprite is 1.055 times as wide and 0.89 times as
        // high.
        var squash = MathF.Sin(_bounce * MathF.PI) * (1f - _bounce) * 0.22f;
        _renderer.Size = new Vector2(_size.X * (1f + squash * 0.5f), _size.Y * (1f - squash));
    }

    private void Restore()
    {
        _bounce = -1f;
        if (_renderer is not null) _renderer.Size = _size;
    }
}
