using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Board.View;

/// <summary>A view part of a tile that can be shown and hidden with the tile.</summary>
public interface IMatchThreeTileView
{
    void SetViewEnabled(bool enabled);
}

/// <summary>Shows or hides one view part: a sprite, a trail, a particle system, or (with none) its whole object.</summary>
public sealed class MatchThreeTileViewComponent : Component, IMatchThreeTileView
{
    public Component? component { get; set; }

    public void SetViewEnabled(bool enabled)
    {
        switch (component)
        {
            case null:
                GameObject.SetActive(enabled);
                break;
            case SpriteRenderer sprite:
                sprite.Enabled = enabled;
                break;
            case TrailRenderer trail:
                if (!enabled) trail.Clear();
                trail.Enabled = enabled;
                break;
            case ParticleEmitter particles:
                if (enabled) particles.Play();
                else particles.Stop();
                break;
        }
    }
}

/// <summary>Switches every view part of a tile at once.</summary>
public sealed class MatchThreeBaseTileViewController : Component
{
    private readonly List<IMatchThreeTileView> _views = new();

    public IReadOnlyList<IMatchThreeTileView> viewComponents => _views;

    protected override void Awake() => RepopulateViewComponent();

    public void RepopulateViewComponent()
    {
        _views.Clear();
        Collect(GameObject);
    }

    private void Collect(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is IMatchThreeTileView view) _views.Add(view);
        }
        foreach (var child in go.Children) Collect(child);
    }

    public void SetViewEnabled(bool enabled)
    {
        foreach (var view in _views) view.SetViewEnabled(enabled);
    }
}
