using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Foundation;

/// <summary>A scene component with nothing of its own: plain services start their timed sequences on it.</summary>
public sealed class AsyncProcessor : Component;
