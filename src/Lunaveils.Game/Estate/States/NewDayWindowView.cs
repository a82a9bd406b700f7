using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>The new-day window's view: it marks the window and has nothing of its own.</summary>
public sealed class NewDayWindowView : PrefabBasedMono
{
    public override void Reset() { }
}
