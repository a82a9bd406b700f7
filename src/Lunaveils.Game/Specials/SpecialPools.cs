using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Pools;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>Pool look-ups of the specials that survive bad templates: the failure is logged and the caller gets none.</summary>
public static class SpecialPools
{
    private const string LogArea = "[ZOR:Specials] ";

    /// <summary>A copy of the template from the pool at the position; none for no template, an unknown one or one the pool refuses.</summary>
    public static GameObject? Spawn(DynamicPoolManager pools, World world, string? template, Vector3 position)
        => IsKnown(world, template) ? pools.SpawnObject(template, position) : null;

    /// <summary>Creates the pool of a template before first use; unknown templates are logged and skipped.</summary>
    public static void AddPool(DynamicPoolManager pools, World world, string? template, int initialSize, PoolExpandMethod expand)
    {
        if (IsKnown(world, template)) pools.AddNewPool(template, initialSize, expand);
    }

    /// <summary>A template is named and registered; a named one that is not is logged.</summary>
    private static bool IsKnown(World world, [NotNullWhen(true)] string? template)
    {
        if (string.IsNullOrEmpty(template)) return false;
        if (world.Templates.IsRegistered(template)) return true;
        world.Log.Error(LogArea + "No template is registered under '" + template + "'.");
        return false;
    }
}
