using System.Numerics;

namespace Orvani.Lunaveils.Estate;

public sealed partial class Astar
{
    /// <summary>
    /// A node the search has reached, with the best known way to it from the start: the state it was reached from and
    /// the length of that way, summed over straight steps between node positions.
    /// </summary>
    public sealed class NodeState(INode node)
    {
        private NodeState? _previous;

        public INode Node { get; } = node;

        public float Cost { get; set; }

        /// <summary>
        /// The state this one was reached from. Setting another state makes the cost that state's plus the step from
        /// its node to this one; setting none makes the cost 0 and keeps the link; setting the same state changes nothing.
        /// </summary>
        public NodeState? Previous
        {
            get => _previous;
            set
            {
                if (value is null)
                {
                    Cost = 0f;
                    return;
                }
                if (ReferenceEquals(value, _previous)) return;
                _previous = value;
                Cost = value.Cost + Vector3.Distance(value.Node.Position, Node.Position);
            }
        }
    }

    /// <summary>
    /// The target's state once the search has chosen it, linked back through every step to the start's state; none
    /// before that or when there is no way. A search run by <see cref="SearchPath"/> hands its path to the success
    /// action instead: its states go with the worker.
    /// </summary>
    public NodeState? _finalState
    {
        get
        {
            if (_final < 0 || _scratch is not { } s) return null;
            // The chain is made start first, so every state's cost comes from the one before it.
            var steps = new Stack<int>();
            for (var i = _final; i >= 0; i = s.Slots[i].Previous) steps.Push(i);
            NodeState? state = null;
            while (steps.Count > 0)
            {
                var next = new NodeState(_graph.Gaps[steps.Pop()]);
                if (state is not null) next.Previous = state;
                state = next;
            }
            return state;
        }
    }
}
