using Newtonsoft.Json;

namespace Orvani.Lunaveils.Config;

/// <summary>A cell's column and row as the level-editing tool writes them ("pos").</summary>
public struct LevelCellPosition
{
    [JsonProperty("x")] public int x;
    [JsonProperty("y")] public int y;

    public LevelCellPosition(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}

/// <summary>A 2D vector as level files write it.</summary>
public struct LevelVector2
{
    [JsonProperty("x")] public float x;
    [JsonProperty("y")] public float y;

    public LevelVector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }
}
