using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>One unit of a life bar: a heart (or a try) that is shown while the unit is held.</summary>
public sealed class LifeBarLayoutElementViewController : PrefabBasedMono
{
    public const string EnterTrigger = "Trigger-Enter";
    public const string ExitTrigger = "Trigger-Exit";

    /// <summary>The unit's animator; a unit without one does not animate.</summary>
    public Animator? lifeAnimator { get; set; }

    /// <summary>The visible heart.</summary>
    public GameObject? lifeUIObject { get; set; }

    public override void Reset()
    {
        lifeAnimator ??= GetComponent<Animator>();
        lifeUIObject ??= GetChildByName("Life");
    }

    public void SetLifeActive(bool on) => lifeUIObject?.SetActive(on);

    public void Animate(bool enter) => lifeAnimator?.SetTrigger(enter ? EnterTrigger : ExitTrigger);
}

/// <summary>A lives pool drawn as a row of units, the first ones filled.</summary>
public sealed class LifeBarViewController : Component
{
    public const float UnitSize = 96f;

    private readonly List<LifeBarLayoutElementViewController> _lifeElements = new();

    public IReadOnlyList<LifeBarLayoutElementViewController> lifeElements => _lifeElements;

    /// <summary>The parent of the units.</summary>
    public GameObject? lifeLayoutElementContainer { get; set; }

    /// <summary>The template of one unit.</summary>
    public string lifeLayoutElementPrefab { get; set; } = LiveOpsWindowViews.LifeBarElement;

    /// <summary>Replaces the units by <paramref name="n"/> new ones, in order.</summary>
    public void SetMaxLife(int n)
    {
        ClearLife();
        var container = lifeLayoutElementContainer ?? GameObject;
        var made = new List<GameObject>(Math.Max(0, n));
        for (var i = 0; i < n; i++)
        {
            var unit = World.Templates.Instantiate(lifeLayoutElementPrefab, container);
            made.Add(unit);
            if (unit.GetComponent<LifeBarLayoutElementViewController>() is { } element) _lifeElements.Add(element);
        }
        var width = container.GetComponent<RectTransform>()?.SizeDelta.X ?? UnitSize * n;
        UIKit.Row(made, UnitSize + 12f, UnitSize, width);
    }

    /// <summary>Unit i shows its heart exactly when i &lt; <paramref name="value"/>.</summary>
    public void SetLife(int value)
    {
        for (var i = 0; i < _lifeElements.Count; i++) _lifeElements[i].SetLifeActive(i < value);
    }

    /// <summary>Destroys every unit.</summary>
    public void ClearLife()
    {
        var container = lifeLayoutElementContainer ?? GameObject;
        var children = container.Children;
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        _lifeElements.Clear();
    }
}
