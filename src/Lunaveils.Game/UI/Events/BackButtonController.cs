using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.UI;

/// <summary>Marks the object that carries the back key's handling; it has no behaviour of its own.</summary>
public sealed class BackButtonController : Component;
