using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;
using Orvani.Lunaveils.Audio;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The footstep map of the estate: which ground each tile of the built areas is (grass, stone or wood), with one
/// ground object of each kind carrying its footstep loop.
/// </summary>
public sealed class EstateFootStepMap : Component
{
    private readonly Dictionary<(int X, int Z), GroundStepAudioPlayer> _cells = new();

    public int CellCount => _cells.Count;

    /// <summary>The ground kind of a tile's sprite name, or none for a tile nobody walks on.</summary>
    public static string? SoundOf(string tileName)
    {
        if (tileName.StartsWith("Ground_", StringComparison.Ordinal)) return AudioNames.STEPS_GRASS;
        if (tileName.StartsWith("Path_", StringComparison.Ordinal) || tileName.StartsWith("Floor_", StringComparison.Ordinal)) return AudioNames.STEPS_STONE;
        if (tileName.StartsWith("Bridge_", StringComparison.Ordinal)) return AudioNames.STEPS_WOOD;
        return null;
    }

    /// <summary>Reads the tiles of every area built in the scene, and the footstep sounds of their grounds.</summary>
    protected override void Awake()
    {
        var grounds = new Dictionary<string, GroundStepAudioPlayer>(StringComparer.Ordinal);
        foreach (var area in World.FindAll<Area>())
        {
            if (area.GameObject.Scene != GameObject.Scene) continue;
            foreach (var tile in area.GameObject.Children)
            {
                var cut = tile.Name.IndexOf('(');
                if (SoundOf(cut < 0 ? tile.Name : tile.Name[..cut]) is not { } sound) continue;
                if (!grounds.TryGetValue(sound, out var ground))
                {
                    ground = GameObject.CreateChild(sound).AddComponent<GroundStepAudioPlayer>();
                    ground.groundStepSound = sound;
                    grounds[sound] = ground;
                    // Read now, so no walker's first step on this ground reads its clip in the middle of the walk
                    // (the game's audio root is there long before the estate; a bare test world may have none).
                    AudioControlManager.Existing(World)?.audioController.Preload(sound);
                }
                var p = tile.Transform.Position;
                var iso = IsoProjection.Default.WorldToIso(new System.Numerics.Vector2(p.X, p.Y));
                _cells[Cell(iso)] = ground;
            }
        }
    }

    public GroundStepAudioPlayer? GroundAt(System.Numerics.Vector3 isoPosition) => _cells.GetValueOrDefault(Cell(isoPosition));

    private static (int, int) Cell(System.Numerics.Vector3 iso) => ((int)MathF.Round(iso.X), (int)MathF.Round(iso.Z));
}
