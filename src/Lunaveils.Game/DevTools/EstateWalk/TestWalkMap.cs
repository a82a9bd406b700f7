using System.Numerics;
using Lunaveils.Engine.Iso;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// A small garden to walk in until the estate's areas come from stored maps: lawn, flower beds, a stone path, a pond,
/// a low terrace with steps and a high terrace, with trees, hedges and lamps on cells nobody walks.
/// </summary>
internal static class TestWalkMap
{
    public enum Ground
    {
        Grass,
        Flowers,
        Path,
        Terrace,
        HighTerrace,
        Steps,
        Water,
    }

    public enum Prop
    {
        None,
        Tree,
        Hedge,
        Lamp,
    }

    public readonly record struct Cell(int X, int Z, Ground Ground, Prop Prop)
    {
        public bool IsWalkable => Ground != Ground.Water && Prop == Prop.None;

        public float Top => TopOf(Ground);

        /// <summary>The cell's box: from the island's underside up to its top.</summary>
        public IsoBlock Box => new(new Vector3(X, (Top + Bottom) / 2f, Z), new Vector3(1f, Top - Bottom, 1f));

        /// <summary>Where a character stands on the cell.</summary>
        public Vector3 Stand => new(X, Top, Z);
    }

    /// <summary>The underside of the island.</summary>
    public const float Bottom = -0.6f;

    public const int Size = 8;

    // One row per z, back (z = 7) first; one character per x. On screen x runs up-right and z up-left, so the first
    // row is the upper-left edge and the first column the lower-left edge.
    // g grass, f flowers, p path, t terrace, T high terrace, s steps, w water.
    private static readonly string[] Rows =
    [
        "ggftTTTT",
        "gggtTTTT",
        "wwgtstTT",
        "wwgppptt",
        "wwgpgggf",
        "gggpgfff",
        "ggfpgggg",
        "gggpgggg",
    ];

    private static readonly Dictionary<(int X, int Z), Prop> Props = new()
    {
        [(0, 7)] = Prop.Tree,
        [(7, 0)] = Prop.Tree,
        [(7, 7)] = Prop.Tree,
        [(1, 7)] = Prop.Hedge,
        [(0, 6)] = Prop.Hedge,
        [(7, 1)] = Prop.Hedge,
        [(2, 4)] = Prop.Lamp,
        [(4, 2)] = Prop.Lamp,
        [(4, 7)] = Prop.Lamp,
    };

    public static float TopOf(Ground ground) => ground switch
    {
        Ground.Terrace or Ground.Steps => 0.5f,
        Ground.HighTerrace => 1f,
        Ground.Water => -0.18f,
        _ => 0f,
    };

    /// <summary>Every cell, front rows first.</summary>
    public static IEnumerable<Cell> Cells()
    {
        for (var z = 0; z < Size; z++)
        {
            var row = Rows[Size - 1 - z];
            for (var x = 0; x < Size; x++)
            {
                var ground = row[x] switch
                {
                    'f' => Ground.Flowers,
                    'p' => Ground.Path,
                    't' => Ground.Terrace,
                    'T' => Ground.HighTerrace,
                    's' => Ground.Steps,
                    'w' => Ground.Water,
                    _ => Ground.Grass,
                };
                yield return new Cell(x, z, ground, Props.GetValueOrDefault((x, z)));
            }
        }
    }
}
