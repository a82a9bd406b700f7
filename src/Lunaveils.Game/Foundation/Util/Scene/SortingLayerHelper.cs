using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Quenlo.Helper;

/// <summary>Carries an authored drawing order for code that sorts objects by it.</summary>
[Kept]
public sealed class SortingLayerHelper : Component
{
    public int layerOrder { get; set; }
}
