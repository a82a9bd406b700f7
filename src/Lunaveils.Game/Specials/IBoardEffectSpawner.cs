using System.Numerics;

namespace Orvani.Lunaveils.Specials;

/// <summary>Plays an effect template where something on the board broke.</summary>
public interface IBoardEffectSpawner
{
    void Spawn(string effectTemplate, Vector3 position);
}
