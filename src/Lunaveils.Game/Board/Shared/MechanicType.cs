namespace Orvani.Lunaveils.Board;

/// <summary>FLIP drags chains of tiles, SWAP exchanges pairs.</summary>
public enum MechanicType
{
    FLIP = 0,
    SWAP = 1,
}
