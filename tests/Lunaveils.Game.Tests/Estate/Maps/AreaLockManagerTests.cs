/*
 * Tests AreaLockManager on three small areas built by hand, each with a ground sprite and two walk
 * tiles. The nested Estate sets the saved progress, wires the manager to a grid and a scanner, and
 * runs one frame so that the manager starts. An open area hands its tiles over to the shared node
 * container and shows white; a locked one keeps them and is darkened. The grid's gap count
 * therefore tells how many tiles were scanned.
 */
using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;

namespace Orvani.Lunaveils.Tests.Estate.Maps;

/// <summary>The older area unlocker, straight on area roots: nodes into the walk grid up to the progress, the rest darkened.</summary>
public class AreaLockManagerTests
{
    private sealed class Estate : IDisposable
    {
        public Estate(int progress)
        {
            F.Load(Vector2.Zero);
            F.Project<PlayerStateDataMutator>().SetAreaProgress(progress);
            var scene = F.Scene;
            var grid = scene.CreateObject("Pathfinding");
            Grid = grid.AddComponent<GridGraph>();
            grid.AddComponent<PathfindingController>();
            var nodes = scene.CreateObject("Nodes");
            var scanner = grid.AddComponent<PathScanner>();
            scanner.PathGroup = nodes.Transform;
            // The scanner must not scan by itself, so the gaps counted later come from the
            // manager's own scans.
            scanner.ScanOnStart = false;
            using (F.World.BeginConstruction(F.Context))
            {
                var host = scene.CreateObject("Area Locks");
                // The object is inactive while the manager is added, which holds back its start
                // until the container, scanner and areas are set. It is switched on only after
                // that.
                host.SetActive(false);
                Manager = host.AddComponent<AreaLockManager>();
            }
            Manager.nodesContainerTarget = nodes.Transform;
            Manager._pathScanner = scanner;
            for (var a = 0; a < 3; a++)
            {
                var root = scene.CreateObject("Area " + (a + 1));
                root.CreateChild("Ground").AddComponent<SpriteRenderer>();
                var container = root.CreateChild(AreaLockManager.NodesContainerName);
                for (var n = 0; n < 2; n++)
                {
                    var tile = container.CreateChild("Tile").AddComponent<IsoTransform>();
                    // Area a and tile n give x = a * 2 + n, so the six tiles lie at 0 to 5 and
                    // none share a place.
                    tile.Position = new Vector3(a * 2 + n, -0.5f, 0);
                }
                Manager.mapSources.Add(root.Transform);
            }
            Manager.GameObject.SetActive(true);
            F.Host.Step();
        }

        public EstateWorldFixture F { get; } = new();
        public AreaLockManager Manager { get; }
        public GridGraph Grid { get; }

        public Color Look(int area) => Manager.mapSources[area].GameObject.GetComponentInChildren<SpriteRenderer>()!.Color;

        /// <summary>
        /// Counts the tiles still below the area: 2 while it is locked, 0 once they were handed
        /// over.
        /// </summary>
        public int Nodes(int area) => Manager.mapSources[area].GameObject.FindChild(AreaLockManager.NodesContainerName)!.Children.Count;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The progress is the index of the last open area: 0 opens one area and 1 opens two. A value
    /// of 5, past the last area, opens all three.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, true, true })]
    [InlineData(1, new[] { false, false, true })]
    [InlineData(5, new[] { false, false, false })]
    public void At_the_start_the_areas_up_to_the_progress_give_their_nodes_to_the_walk_grid_and_the_others_are_darkened(int progress, bool[] locked)
    {
        using var e = new Estate(progress);

        for (var a = 0; a < 3; a++)
        {
            Assert.Equal(locked[a] ? 2 : 0, e.Nodes(a));
            Assert.Equal(locked[a] ? Area.DarkenColor : Color.White, e.Look(a));
        }
        // Two gaps for each open area, so progress 1 gives 4.
        Assert.Equal(locked.Count(l => !l) * 2, e.Grid.Gaps.Count);
        Assert.Contains("Unlock Area Index: 0", e.F.Log.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message));
    }

    [Fact]
    public void Unlocking_the_next_area_reveals_it_rescans_at_once_and_saves_only_when_asked()
    {
        using var e = new Estate(0);

        e.Manager.UnlockArea(1, save: true, reveal: true, scanImmediately: true);
        Assert.Equal(Color.White, e.Look(1));
        // The first area's 2 tiles and the 2 new ones, already scanned without another frame.
        Assert.Equal(4, e.Grid.Gaps.Count);
        Assert.Equal(0, e.F.Project<PlayerStateData>().currentAreaProgress.Value); // the save flag does nothing here

        e.Manager.UnlockAreas(2, save: true);
        Assert.Equal(6, e.Grid.Gaps.Count);
        Assert.Equal(2, e.F.Project<PlayerStateData>().currentAreaProgress.Value);

        // The areas have the indices 0 to 2, so 3 is past the end and brings only a warning.
        e.Manager.UnlockArea(3, save: false, reveal: true, scanImmediately: true);
        Assert.Contains("No Area to be Unlocked", e.F.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
    }
}
