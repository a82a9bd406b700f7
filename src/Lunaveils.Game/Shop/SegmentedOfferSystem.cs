using Orvani.Lunaveils.Contracts;
using R3;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The offers of each player segment. The local offer table is not authored yet, so the start-up set-up loads
/// no bundle and answers at once.
/// </summary>
public sealed class SegmentedOfferSystem
{
    /// <summary>The local offer bundles loaded so far.</summary>
    public List<OfferBundle> offerBundles { get; } = new();

    /// <summary>Loads the local offer bundles, then one value at once.</summary>
    public Observable<Unit> InitSystem()
    {
        LoadOfferBundles();
        return Observable.Return(Unit.Default);
    }

    public void LoadOfferBundles() => offerBundles.Clear();
}
