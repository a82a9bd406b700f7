using Lunaveils.Engine.Core;

namespace Quenlo.Helper;

/// <summary>Carries an authored drawing order for code that sorts objects by it.</summary>
public sealed class SortingLayerHelper : Component
{
    public int layerOrder { get; set; }
}
