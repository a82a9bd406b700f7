using System.Numerics;

namespace Orvani.Lunaveils.Estate;

/// <summary>What the path search sees of a walk-grid node.</summary>
public interface INode
{
    /// <summary>Where a character stands on the node, in iso space.</summary>
    Vector3 Position { get; }

    /// <summary>The nodes reachable in one step, in the order they were linked.</summary>
    IReadOnlyCollection<INode> NextNodes { get; }

    /// <summary>The search never enters a node that is not passable.</summary>
    bool Passable { get; set; }
}
