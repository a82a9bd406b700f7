using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;

namespace Lunaveils.Engine.Tests.Core;

/// <summary>
/// What a stage runs when its own components switch others on or off, move them or add and remove parts while it
/// walks: a component runs in this stage only if it stood in the stage's order when the stage began, at that place,
/// and is running when the walk gets there; any other change shows from the next stage on. Pooled objects rely on it,
/// as a tile taken from its pool mid-stage runs where the pool kept it.
/// </summary>
public class StageSwitchTests
{
    private sealed class Tile : Component
    {
        public required List<string> Journal;
        public required string Label;
        public string? ActIn;
        public Action? Act;

        protected internal override void FixedUpdate() => Run("fixed");
        protected internal override void Update() => Run("update");
        protected internal override void LateUpdate() => Run("late");

        private void Run(string stage)
        {
            Journal.Add($"{stage} {Label}");
            if (stage != ActIn || Act is not { } act) return;
            Act = null;
            act();
        }
    }

    /// <summary>
    /// Roots in order: a front pool holding a parked tile f; the board with tiles a, b, c, d and a tile e whose part is
    /// switched off; a back pool holding parked tiles p and q (q with a child q2), and a tile n never run; a switched-off
    /// shelf holding z, itself on. All but n have run once. The change is made when b (or c) runs in the chosen stage.
    /// </summary>
    public sealed class Board
    {
        public readonly HeadlessHost Host = TestWorld.Create();
        public readonly List<string> Journal = new();
        public readonly GameObject Front, Field, Back, Shelf;
        public readonly Dictionary<string, GameObject> Tiles = new();
        private readonly Dictionary<string, Tile> _parts = new();

        public Board()
        {
            var world = Host.World;
            Front = world.CreateObject("front");
            Field = world.CreateObject("board");
            Back = world.CreateObject("back");
            Shelf = world.CreateObject("shelf");
            Add(Front, "f");
            foreach (var label in new[] { "a", "b", "c", "d", "e" }) Add(Field, label);
            Add(Back, "p");
            Add(Add(Back, "q"), "q2");
            Add(Shelf, "z");
            Host.StepSeconds(0.02f);
            Tiles["f"].SetActive(false);
            Tiles["p"].SetActive(false);
            Tiles["q"].SetActive(false);
            Part("e").Enabled = false;
            Shelf.SetActive(false);
            var fresh = Back.CreateChild("n");
            fresh.SetActive(false);
            Tiles["n"] = fresh;
            _parts["n"] = fresh.AddComponent(new Tile { Journal = Journal, Label = "n" });
            Host.StepSeconds(0.02f);
            Journal.Clear();
        }

        private GameObject Add(GameObject parent, string label)
        {
            var go = parent.CreateChild(label);
            Tiles[label] = go;
            _parts[label] = go.AddComponent(new Tile { Journal = Journal, Label = label });
            return go;
        }

        public GameObject this[string label] => Tiles[label];

        public Component Part(string label) => _parts[label];

        public void AddPart(string to, string label) => _parts[label] = Tiles[to].AddComponent(new Tile { Journal = Journal, Label = label });

        public void ActWhen(string label, string stage, Action<Board> act)
        {
            var tile = (Tile)_parts[label];
            tile.ActIn = stage;
            tile.Act = () => act(this);
        }

        /// <summary>The labels the stage ran in one frame, in order.</summary>
        public string Frame(string stage)
        {
            Journal.Clear();
            Host.StepSeconds(0.02f);
            return string.Join(" ", Journal.Where(l => l.StartsWith(stage + " ")).Select(l => l[(stage.Length + 1)..]));
        }
    }

    /// <summary>A change made by b (and c), and what the stage runs in that frame and the next.</summary>
    private static readonly (string Change, Action<Board> ByB, Action<Board>? ByC, string This, string Next)[] Cases =
    [
        ("a later parked tile is switched on", f => f["p"].SetActive(true), null, "a b c d p", "a b c d p"),
        ("an earlier parked tile is switched on", f => f["f"].SetActive(true), null, "a b c d", "f a b c d"),
        ("an earlier and a later parked tile are switched on", f => { f["p"].SetActive(true); f["f"].SetActive(true); }, null, "a b c d p", "f a b c d p"),
        ("a later tile is switched off", f => f["c"].SetActive(false), null, "a b d", "a b d"),
        ("an earlier tile is switched off", f => f["a"].SetActive(false), null, "a b c d", "b c d"),
        ("the running tile switches itself off and on", f => { f["b"].SetActive(false); f["b"].SetActive(true); }, null, "a b c d", "a b c d"),
        ("a later tile is switched off and on again", f => { f["c"].SetActive(false); f["c"].SetActive(true); }, null, "a b c d", "a b c d"),
        ("a later parked tile is switched on and off again", f => { f["p"].SetActive(true); f["p"].SetActive(false); }, null, "a b c d", "a b c d"),
        ("a later parked tile is switched on, and off again by the next tile", f => f["p"].SetActive(true), f => f["p"].SetActive(false), "a b c d", "a b c d"),
        ("a later switched-off part is switched on", f => f.Part("e").Enabled = true, null, "a b c d e", "a b c d e"),
        ("a later part is switched off", f => f.Part("c").Enabled = false, null, "a b d", "a b d"),
        ("an earlier part is switched off and on", f => { f.Part("a").Enabled = false; f.Part("a").Enabled = true; }, null, "a b c d", "a b c d"),
        ("a parked tile with a child is switched on", f => f["q"].SetActive(true), null, "a b c d q q2", "a b c d q q2"),
        ("the back pool's tiles are switched on through it", f => { f.Back.SetActive(false); f["p"].SetActive(true); f.Back.SetActive(true); }, null, "a b c d p", "a b c d p"),
        ("the board is switched off", f => f.Field.SetActive(false), null, "a b", ""),
        ("a tile never run is switched on", f => f["n"].SetActive(true), null, "a b c d", "a b c d n"),
        // Taken from its pool as a spawn does it: moved while parked, then switched on; it runs where the pool kept it.
        ("a later parked tile is spawned first on the board", f => { f["p"].SetParent(f.Field); f["p"].Transform.SetAsFirstSibling(); f["p"].SetActive(true); }, null, "a b c d p", "p a b c d"),
        ("an earlier parked tile is spawned last on the board", f => { f["f"].SetParent(f.Field); f["f"].SetActive(true); }, null, "a b c d", "a b c d f"),
        ("a later parked tile is switched on and then moved first on the board", f => { f["p"].SetActive(true); f["p"].SetParent(f.Field); f["p"].Transform.SetAsFirstSibling(); }, null, "a b c d p", "p a b c d"),
        ("a tile on a switched-off shelf is moved onto the board", f => f["z"].SetParent(f.Field), null, "a b c d z", "a b c d z"),
        ("a later tile is switched off, moved first and switched on", f => { f["c"].SetActive(false); f["c"].Transform.SetAsFirstSibling(); f["c"].SetActive(true); }, null, "a b c d", "c a b d"),
        ("a later tile is moved first", f => f["c"].Transform.SetAsFirstSibling(), null, "a b c d", "c a b d"),
        ("an earlier tile is moved last", f => f["a"].Transform.SetAsLastSibling(), null, "a b c d", "b c d a"),
        ("a later tile is parked", f => { f["c"].SetActive(false); f["c"].SetParent(f.Back); }, null, "a b d", "a b d"),
        ("a later tile is parked and spawned again at once", f => { f["c"].SetActive(false); f["c"].SetParent(f.Back); f["c"].SetParent(f.Field); f["c"].SetActive(true); }, null, "a b c d", "a b d c"),
        ("a later tile gains a part", f => f.AddPart("c", "c2"), null, "a b c d", "a b c c2 d"),
        ("a later part is destroyed", f => f.Host.World.Destroy(f.Part("c")), null, "a b d", "a b d"),
        ("a later tile is destroyed at once", f => f.Host.World.DestroyImmediate(f["c"]), null, "a b d", "a b d"),
        ("a later tile is destroyed at the frame's end", f => f.Host.World.Destroy(f["c"]), null, "a b c d", "a b d"),
    ];

    public static TheoryData<string, string> Changes()
    {
        var data = new TheoryData<string, string>();
        foreach (var stage in new[] { "fixed", "update", "late" })
            foreach (var c in Cases) data.Add(stage, c.Change);
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_during_a_stage_shows_in_that_stage_only_where_the_stage_began_with_it(string stage, string change)
    {
        var (_, byB, byC, expected, next) = Cases.Single(c => c.Change == change);
        var board = new Board();
        using var host = board.Host;
        board.ActWhen("b", stage, byB);
        if (byC is not null) board.ActWhen("c", stage, byC);

        Assert.Equal(expected, board.Frame(stage));
        Assert.Equal(next, board.Frame(stage));
        Assert.True(host.World.OrderMatchesRebuild());
    }

    [Fact]
    public void A_tile_switched_on_in_one_fixed_step_runs_in_the_next_step_of_the_same_frame()
    {
        var board = new Board();
        using var host = board.Host;
        board.ActWhen("b", "fixed", f => f["f"].SetActive(true));
        board.Journal.Clear();
        host.StepSeconds(0.04f);
        Assert.Equal("a b c d f a b c d", string.Join(" ", board.Journal.Where(l => l.StartsWith("fixed ")).Select(l => l[6..])));
    }

    /// <summary>
    /// A world of tiles that, as they run, switch each other on and off, move, gain parts and go. Two such worlds from
    /// one seed, one walking its whole stage lists (parked components and all), must run the same components in the
    /// same order every frame.
    /// </summary>
    private sealed class Churn
    {
        public readonly HeadlessHost Host = TestWorld.Create();
        public readonly List<string> Journal = new();
        private readonly Random _random;
        private readonly List<GameObject> _roots = new();
        private readonly List<GameObject> _objects = new();
        private readonly List<Component> _parts = new();
        private int _made;

        public Churn(int seed, bool wholeLists)
        {
            _random = new Random(seed);
            Host.World.WalkWholeLists = wholeLists;
            // Roots stay: a switched-off shelf among them, as pools park objects under switched-off holders too.
            for (var i = 0; i < 4; i++) _roots.Add(Host.World.CreateObject($"root{i}"));
            _roots[2].SetActive(false);
            for (var i = 0; i < 150; i++) Child(Place());
        }

        private void Child(GameObject parent)
        {
            var go = parent.CreateChild($"o{_made++}");
            _objects.Add(go);
            AddPart(go);
            if (_random.Next(3) == 0) AddPart(go);
            if (_random.Next(4) == 0) go.SetActive(false);
        }

        private void AddPart(GameObject go)
        {
            var number = _made++;
            Component part = _random.Next(4) switch
            {
                0 => new Actor(this, number),
                1 => new UpdateActor(this, number),
                2 => new LateActor(this, number),
                _ => new QuietActor(this, number),
            };
            _parts.Add(go.AddComponent(part));
        }

        private GameObject Pick()
        {
            _objects.RemoveAll(o => o.IsDestroyed);
            return _objects[_random.Next(_objects.Count)];
        }

        /// <summary>Where an object goes: mostly a root or a child of one, so the trees stay shallow.</summary>
        private GameObject Place()
        {
            if (_objects.Count == 0 || _random.Next(2) == 0) return _roots[_random.Next(_roots.Count)];
            var go = Pick();
            return go.Parent is { Parent: not null } ? _roots[_random.Next(_roots.Count)] : go;
        }

        public void Act(string where)
        {
            Journal.Add(where);
            if (_random.Next(3) != 0) return;
            _parts.RemoveAll(c => c.IsDestroyed);
            var go = Pick();
            switch (_random.Next(14))
            {
                case 0:
                case 1:
                case 2:
                    go.SetActive(!go.ActiveSelf);
                    break;
                case 3:
                case 4:
                    if (_parts.Count > 0) _parts[_random.Next(_parts.Count)].Enabled ^= true;
                    break;
                case 5:
                case 6:
                    // Parked, or taken out and placed, as a pool does it.
                    var place = Place();
                    if (IsUnder(place, go)) break;
                    go.SetActive(false);
                    go.SetParent(place, worldPositionStays: false);
                    if (_random.Next(2) == 0) go.Transform.SetAsFirstSibling();
                    go.SetActive(_random.Next(3) > 0);
                    break;
                case 7:
                    var parent = Place();
                    if (IsUnder(parent, go)) break;
                    go.SetParent(parent);
                    break;
                case 8:
                    if (_random.Next(2) == 0) go.Transform.SetAsFirstSibling();
                    else go.Transform.SetAsLastSibling();
                    break;
                case 9:
                    AddPart(go);
                    break;
                case 10:
                    if (_parts.Count > 200) Host.World.Destroy(_parts[_random.Next(_parts.Count)]);
                    break;
                case 11:
                    if (_objects.Count > 100) Host.World.DestroyImmediate(go);
                    break;
                case 12:
                    if (_objects.Count > 100) Host.World.Destroy(go);
                    break;
                default:
                    if (_objects.Count < 250) Child(Place());
                    break;
            }
        }

        private static bool IsUnder(GameObject go, GameObject ancestor)
        {
            for (var node = go; node is not null; node = node.Parent)
                if (node == ancestor) return true;
            return false;
        }
    }

    private class QuietActor(Churn churn, int number) : Component
    {
        protected readonly Churn Churn = churn;
        protected readonly string Label = $"c{number}";

        // Some change more as they are switched on or off, inside the change that switched them.
        protected internal override void OnEnable()
        {
            if (number % 4 == 0) Churn.Act($"enable {Label}");
        }

        protected internal override void OnDisable()
        {
            if (number % 4 == 1) Churn.Act($"disable {Label}");
        }
    }

    private sealed class Actor(Churn churn, int number) : QuietActor(churn, number)
    {
        protected internal override void FixedUpdate() => Churn.Act($"fixed {Label}");
        protected internal override void Update() => Churn.Act($"update {Label}");
        protected internal override void LateUpdate() => Churn.Act($"late {Label}");
    }

    private sealed class UpdateActor(Churn churn, int number) : QuietActor(churn, number)
    {
        protected internal override void Update() => Churn.Act($"update {Label}");
    }

    private sealed class LateActor(Churn churn, int number) : QuietActor(churn, number)
    {
        protected internal override void FixedUpdate() => Churn.Act($"fixed {Label}");
        protected internal override void LateUpdate() => Churn.Act($"late {Label}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Stages_that_read_only_live_components_run_what_walks_of_the_whole_lists_run(int seed)
    {
        var kept = new Churn(seed, wholeLists: false);
        var whole = new Churn(seed, wholeLists: true);
        using var keptHost = kept.Host;
        using var wholeHost = whole.Host;
        for (var frame = 0; frame < 300; frame++)
        {
            // Now and then two fixed steps in a frame.
            var seconds = frame % 7 == 0 ? 0.04f : 0.02f;
            kept.Host.StepSeconds(seconds);
            whole.Host.StepSeconds(seconds);
            if (!kept.Journal.SequenceEqual(whole.Journal))
            {
                var at = kept.Journal.Zip(whole.Journal).TakeWhile(p => p.First == p.Second).Count();
                Assert.Fail($"seed {seed}, frame {frame}: after {at} calls, [{string.Join(", ", kept.Journal.Skip(at).Take(5))}] ran, not [{string.Join(", ", whole.Journal.Skip(at).Take(5))}]");
            }
            Assert.True(kept.Host.World.OrderMatchesRebuild(), $"seed {seed}, frame {frame}");
            kept.Journal.Clear();
            whole.Journal.Clear();
        }
    }
}
