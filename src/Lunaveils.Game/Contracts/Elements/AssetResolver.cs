namespace Orvani.Lunaveils.Contracts;

/// <summary>Turns the asset names that one asset's data refers to into the registry's objects.</summary>
internal abstract class AssetResolver
{
    /// <summary>The asset named <paramref name="name"/>, which must be a <typeparamref name="T"/>; <paramref name="field"/> names the reference in errors.</summary>
    public abstract T Get<T>(string field, string name) where T : AbstractAssetData;
}
