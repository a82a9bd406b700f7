using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>Gathers the walk nodes of the first areas under one group at start (the walk grid is not rescanned here).</summary>
[Kept]
public sealed class NodesManager : Component
{
    /// <summary>One group of walkable node objects per area, in area order.</summary>
    public IReadOnlyList<Transform> NodesContainer { get; set; } = [];

    /// <summary>The group that receives the moved nodes.</summary>
    public Transform? NodesContainerAStar { get; set; }

    public int AreaCount { get; set; } = 4;

    protected override void Start()
    {
        if (NodesContainer.Count > 0 && NodesContainerAStar is not null) UnlockArea(AreaCount);
    }

    /// <summary>Moves the children of the first <paramref name="count"/> groups (those that exist) under the target, keeping their world positions.</summary>
    public void UnlockArea(int count)
    {
        var target = NodesContainerAStar ?? throw new InvalidOperationException($"The nodes manager on '{Name}' has no target group.");
        for (var i = 0; i < Math.Min(count, NodesContainer.Count); i++)
        {
            var group = NodesContainer[i].GameObject;
            foreach (var child in group.Children.ToArray()) child.SetParent(target.GameObject, worldPositionStays: true);
        }
    }
}
