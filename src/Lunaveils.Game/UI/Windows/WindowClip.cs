using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// A window's own clip for one of its animator states. <paramref name="Sample"/> poses the animator's
/// object at a normalised time 0..1. A clip named like the base placeholder ("Window@Enter") counts as
/// the placeholder, so the window does not animate that state.
/// </summary>
public sealed record WindowClip(string ClipName, float Length, Action<GameObject, float> Sample);
