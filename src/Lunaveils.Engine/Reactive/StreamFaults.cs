using System.Runtime.ExceptionServices;
using Lunaveils.Engine.Logging;
using R3;

namespace Lunaveils.Engine.Reactive;

/// <summary>
/// Where an exception thrown by a stream subscriber goes (the stream library writes it to the console by
/// default and goes on). Set once at start, before any subscription: a subscription keeps the handler that
/// was in force when it was made.
/// </summary>
public static class StreamFaults
{
    /// <summary>The player's build: the fault is logged and the stream goes on.</summary>
    public static void LogTo(ILogger log) => ObservableSystem.RegisterUnhandledExceptionHandler(e => log.Exception(e, "Stream subscriber"));

    /// <summary>Tests and tools: the fault is thrown back to whoever pushed the value, so a fail-fast world stops at it.</summary>
    public static void Rethrow() => ObservableSystem.RegisterUnhandledExceptionHandler(static e => ExceptionDispatchInfo.Throw(e));
}
