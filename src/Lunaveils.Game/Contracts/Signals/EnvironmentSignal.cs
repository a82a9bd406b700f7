namespace Orvani.Lunaveils.Contracts;

/// <summary>Signals of the estate. Only the decoration change is application-wide; the estate scene adds the rest.</summary>
public static partial class EnvironmentSignal
{
    /// <summary>A decoration variant was chosen or changed.</summary>
    public sealed record ChangeDecorationSignal;
}
