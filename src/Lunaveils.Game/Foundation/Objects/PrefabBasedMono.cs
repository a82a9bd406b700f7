using Lunaveils.Engine.Core;
using Quenlo.Extension;

namespace Orvani.Lunaveils.Foundation;

/// <summary>Something that fills its own references from the objects under it.</summary>
public interface IResetAble
{
    void Reset();
}

/// <summary>
/// Base of views built from a template whose parts are found by id or child name. There is no editor to store the
/// references, so <see cref="Reset"/> runs when the view wakes; derived views override it to fill their fields
/// (and call <c>base.Awake()</c> if they override <see cref="Awake"/>).
/// </summary>
public abstract class PrefabBasedMono : Component, IResetAble
{
    /// <summary>Set by code that creates the view from a template at run time.</summary>
    public bool overrideSelf { get; set; }

    /// <summary>The template the view was made from, if any.</summary>
    public string? objectPrefab { get; set; }

    protected override void Awake() => Reset();

    public virtual void Reset() { }

    /// <summary>The <typeparamref name="T"/> tagged with this id (ids such as "MainMenu/Button/Play") under the view.</summary>
    protected T? GetComponentByObjectID<T>(string id) where T : class => Transform.GetComponentByObjectID<T>(id, includeChildren: true);

    protected GameObject? GetGameObjectByID(string id) => Transform.GetGameObjectByID(id, includeChildren: true);

    /// <summary>The first <typeparamref name="T"/> on the descendant with this name or child path, searched depth first.</summary>
    protected T? GetComponentByChildName<T>(string name) where T : class => Transform.FindDeepChild(name)?.GameObject.GetComponent<T>();

    protected GameObject? GetChildByName(string name) => Transform.FindDeepChild(name)?.GameObject;
}
