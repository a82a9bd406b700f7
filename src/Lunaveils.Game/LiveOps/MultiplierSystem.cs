using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// The reward multipliers: the multiplier rows of the last applied configuration, and by how much each target is
/// boosted. A document without rows leaves an empty list; of two rows for one target the first counts.
/// </summary>
public sealed class MultiplierSystem : IMultiplierDataSink, IInitializable
{
    public IReadOnlyList<MultiplierData> multiplierData { get; private set; } = [];

    public void Initialize() => multiplierData = [];

    public void SetMultiplierData(AppConfigUnified document)
    {
        ArgumentNullException.ThrowIfNull(document);
        multiplierData = document.multiplier ?? (IReadOnlyList<MultiplierData>)[];
    }

    /// <summary>
    /// The first row for the key: its value with <paramref name="multiplierOnly"/>, else the factor (value + 1).
    /// Without a row: 0, or a factor of 1. <see cref="MultiplierTargetKey.NONE"/> never has a row.
    /// </summary>
    public float GetMultiplier(MultiplierTargetKey key, bool multiplierOnly)
    {
        var text = StringEnum.GetStringValue(key);
        if (text is not null)
        {
            var rows = multiplierData;
            for (var i = 0; i < rows.Count; i++)
            {
                if (!string.Equals(rows[i].multiplierTargetKey, text, StringComparison.Ordinal)) continue;
                return multiplierOnly ? rows[i].multiplierValue : rows[i].multiplierValue + 1.0f;
            }
        }
        return multiplierOnly ? 0f : 1.0f;
    }

    /// <summary>The key has a row with a value above 0.</summary>
    public bool IsMultiplierExists(MultiplierTargetKey key) => GetMultiplier(key, true) > 0;
}

/// <summary>Binds the reward multipliers in the project container.</summary>
public sealed class MultiplierSystemInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<MultiplierSystem>();
}
