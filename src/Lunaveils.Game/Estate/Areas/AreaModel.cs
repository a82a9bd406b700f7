using System.Numerics;
using Lunaveils.Engine.Iso;

namespace Orvani.Lunaveils.Estate;

/// <summary>The estate's areas in area order; area i has the index i.</summary>
public sealed class AreaModel
{
    public List<AreaData> AreaDatas { get; init; } = new();

    /// <summary>What one area is built from.</summary>
    public sealed class AreaData
    {
        /// <summary>The area's stored map.</summary>
        public required AreaScriptable AreaScriptable { get; init; }

        /// <summary>The area's walkable tiles, as iso boxes.</summary>
        public required AreaWalkNodes PathfindingNode { get; init; }

        /// <summary>The area's ambient particles.</summary>
        public AreaParticles ParticleSystemContainer { get; init; } = new();

        /// <summary>Templates of extra objects of the area.</summary>
        public List<string> Addons { get; init; } = new();
    }
}

/// <summary>One area's stored map with its id.</summary>
public sealed class AreaScriptable
{
    public string Id = "";
    public MapContainer map = new();
}

/// <summary>The walkable tiles of an area: the iso box of each.</summary>
public sealed class AreaWalkNodes
{
    public List<IsoBlock> Nodes { get; init; } = new();
}

/// <summary>The ambient effects of an area: which effect plays where (world position).</summary>
public sealed class AreaParticles
{
    public List<(string ParticleId, Vector3 Position)> Emitters { get; init; } = new();
}
