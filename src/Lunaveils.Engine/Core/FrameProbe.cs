namespace Lunaveils.Engine.Core;

/// <summary>
/// Told when each piece of a frame's work begins and ends (a component's update, a sequence's step, a tick hook), so a
/// tool can say which of them costs time or allocates. Pieces nest: a sequence started from an update runs inside it.
/// </summary>
public interface IFrameProbe
{
    /// <param name="owner">The component, sequence step, hook or service doing the work.</param>
    /// <param name="stage">Which part of the frame: "Update", "LateUpdate", "sequence", ...</param>
    void Enter(object owner, string stage);

    void Leave(object owner, string stage);
}
