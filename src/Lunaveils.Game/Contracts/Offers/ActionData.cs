namespace Orvani.Lunaveils.Contracts;

/// <summary>The base of every announcement action's payload.</summary>
public class ActionData
{
}
