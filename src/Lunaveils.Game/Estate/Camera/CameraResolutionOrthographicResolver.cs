using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Estate;

/// <summary>The orthographic size wanted at one aspect ratio (width over height).</summary>
public sealed record OrthographicResolutionData(float orthographicSize, float aspectRatio);

/// <summary>
/// Fits the camera's orthographic size to its aspect ratio when it starts, along the straight lines between the
/// entries of an authored table (ascending ratios); ratios beyond the table follow its first or last segment.
/// </summary>
public sealed class CameraResolutionOrthographicResolver : Component
{
    public CameraView? camera { get; private set; }

    /// <summary>At least two entries, ascending, neighbours with different ratios.</summary>
    public List<OrthographicResolutionData> orthographicResolutionData { get; set; } = new();

    protected override void Awake() => camera = GetComponent<CameraView>();

    protected override void Start() => AdjustOrthographicSize();

    public void AdjustOrthographicSize()
    {
        if (camera is null) return;
        var size = SizeFor(camera.Camera.Aspect, orthographicResolutionData);
        // A ratio far outside the table can extrapolate to no size at all: the camera keeps the one it has.
        if (!(size > 0f) || float.IsInfinity(size))
        {
            World.Log.Warning($"No orthographic size for the aspect ratio {camera.Camera.Aspect} in the table of '{Name}'; the camera keeps {camera.OrthographicSize}.");
            return;
        }
        camera.OrthographicSize = size;
    }

    /// <summary>The size for an aspect ratio on the table's segment that holds it (or the nearest end segment).</summary>
    /// <exception cref="InvalidOperationException">The table has fewer than two entries, or a segment's two ratios are equal.</exception>
    public static float SizeFor(float aspect, IReadOnlyList<OrthographicResolutionData> table)
    {
        var n = table.Count;
        if (n < 2) throw new InvalidOperationException($"The aspect table needs at least two entries; it has {n}.");
        var high = n - 1;
        for (var i = 0; i <= n - 2; i++)
        {
            if (aspect > table[i].aspectRatio) continue;
            high = Math.Max(i, 1);
            break;
        }
        var lo = table[high - 1];
        var hi = table[high];
        if (hi.aspectRatio == lo.aspectRatio)
            throw new InvalidOperationException($"The aspect table has two neighbouring entries at the ratio {lo.aspectRatio}.");
        var slope = (hi.orthographicSize - lo.orthographicSize) / (hi.aspectRatio - lo.aspectRatio);
        return aspect * slope + (lo.orthographicSize - slope * lo.aspectRatio);
    }
}
