using System.Runtime.CompilerServices;
using Lunaveils.Engine.Reactive;

namespace Orvani.Lunaveils.Tests;

/// <summary>A stream subscriber that throws fails the test, as a throwing component does.</summary>
internal static class FailFastStreams
{
    [ModuleInitializer]
    internal static void Install() => StreamFaults.Rethrow();
}
