namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// A type that nothing else in the shipped programs names or calls, kept on purpose: an authored form or authoring aid,
/// an older variant beside the one in use, a platform piece with no desktop use, or a stand-in the tests and benches
/// run the game with. The architecture test keeps the mark true both ways: an unmarked type nothing uses fails it,
/// and so does a marked type something now uses.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum | AttributeTargets.Delegate,
    Inherited = false)]
public sealed class KeptAttribute : Attribute;
