using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Quenlo;

[Kept]
public static class MethodExtensionForMonoBehaviourTransform
{
    /// <summary>The <typeparamref name="T"/> on the component's object, added first when there is none.</summary>
    public static T GetOrAddComponent<T>(this Component child) where T : Component, new()
        => child.GameObject.GetComponent<T>() ?? child.GameObject.AddComponent<T>();
}
