using System.Numerics;

namespace Orvani.Lunaveils.Board;

/// <summary>Plays an effect template where something on the board broke.</summary>
public interface IBoardEffectSpawner
{
    void Spawn(string effectTemplate, Vector3 position);
}
