/*
 * Gives tests one shared resource store and a tile registry that is loaded from it on first use
 * and then reused.
 */
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Config;

/// <summary>The shipped content, read once; the registry is never changed by the tests.</summary>
internal static class ContentFixture
{
    public static ResourceStore Resources { get; } = new(new EngineLogger());

    private static readonly Lazy<TileDataCenter> LazyRegistry = new(() => TileDataCenterLoader.Load(Resources));

    public static TileDataCenter Registry => LazyRegistry.Value;

    /// <summary>
    /// A null text becomes an exception naming the level, so callers never parse null. Number 5
    /// reads "Data/LevelData/Level 5".
    /// </summary>
    public static string LevelText(int number)
        => Resources.LoadText("Data/LevelData/Level " + number) ?? throw new InvalidOperationException("missing level " + number);
}
