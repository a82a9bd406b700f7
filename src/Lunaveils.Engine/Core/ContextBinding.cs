using Lunaveils.Engine.DI;

namespace Lunaveils.Engine.Core;

/// <summary>
/// A marker on a scene object made after its scene's container: the components it lists are to be bound in that
/// container, under their own type or, with <see cref="BindInterfaces"/>, under each interface they implement.
/// Whoever creates the object does the binding (<see cref="BindAll"/>).
/// </summary>
public sealed class ContextBinding : Component
{
    public List<Component> Components { get; } = new();

    public bool BindInterfaces { get; set; }

    /// <summary>Binds the listed components of every marker under <paramref name="root"/> (inactive ones included).</summary>
    public static void BindAll(GameObject root, Context context)
    {
        foreach (var marker in root.GetComponentsInChildren<ContextBinding>(includeInactive: true))
        {
            foreach (var component in marker.Components)
            {
                if (!marker.BindInterfaces)
                {
                    context.BindLate(component.GetType(), component);
                    continue;
                }
                foreach (var service in component.GetType().GetInterfaces()) context.BindLate(service, component);
            }
        }
    }
}
