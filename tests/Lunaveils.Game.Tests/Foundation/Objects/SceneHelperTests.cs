/*
 * Pins down the extension methods that search, copy, add and remove objects and components in a
 * scene hierarchy. Each test gets a new world with a scene "Level" holding one "Root" object, and
 * builds its own small tree below that. Removals come in two kinds, those visible at once and
 * those that need a host Step to end the frame, so where a Step stands between call and assertion
 * is part of what is tested. The small private components supply labels to identify results and
 * inherited or private state to copy.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Logging;
using Quenlo;
using Quenlo.Extension;
using Quenlo.Extensions;

namespace Orvani.Lunaveils.Tests.Foundation.Objects;

public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// Implemented by Marked alone, it gives the interface queries a real interface to look for,
    /// while Marked itself serves as the refused class.
    /// </summary>
    private interface IMarker;

    private sealed class Marked : Component, IMarker
    {
        public string Label { get; set; } = "";
    }

    private class Settings : Component
    {
        public int BaseValue { get; set; }
    }

    /// <summary>
    /// Splits its state between an inherited property, a property of its own and a private field,
    /// so the copy test can tell which of them are carried over.
    /// </summary>
    private sealed class TileSettings : Settings
    {
        private int _hidden;
        public string Colour { get; set; } = "";
        public void Hide(int value) => _hidden = value;
        public int Hidden => _hidden;
    }

    private readonly TestWorld _t = new();
    private readonly GameObject _root;

    public SceneHelperTests()
    {
        _root = _t.LoadEmptyScene("Level").CreateObject("Root");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Deep_child_search_prefers_a_direct_child_then_goes_depth_first()
    {
        // The deep "Target" is made before the direct one, so creation order alone would favour
        // it; the direct child must still win.
        var deep = _root.CreateChild("A").CreateChild("X").CreateChild("Target");
        var direct = _root.CreateChild("Target");
        var later = _root.CreateChild("B").CreateChild("Other");

        Assert.Same(direct.Transform, _root.Transform.FindDeepChild("Target"));
        // The path is relative and may match at a lower level: "X/Target" is not below Root itself
        // but is found below A.
        Assert.Same(deep.Transform, _root.Transform.FindDeepChild("X/Target"));
        Assert.Same(later.Transform, _root.Transform.FindDeepChild("Other"));
        Assert.Null(_root.Transform.FindDeepChild("Missing"));
    }

    [Fact]
    public void Children_only_queries_skip_the_object_itself()
    {
        _root.AddComponent<Marked>().Label = "self";

        // At this point the one Marked sits on the queried object, so both queries must come back
        // without it.
        Assert.Null(_root.GetComponentInChildrenOnly<Marked>());
        Assert.Empty(_root.GetComponentsInChildrenOnly<Marked>());

        var hidden = _root.CreateChild("Hidden");
        hidden.AddComponent<Marked>().Label = "hidden";
        // Hidden is the first child, so skipping it changes which component the single query
        // returns: "shown" by default, "hidden" with includeInactive.
        hidden.SetActive(false);
        var shown = _root.CreateChild("Shown");
        shown.AddComponent<Marked>().Label = "shown";
        shown.CreateChild("Leaf").AddComponent<Marked>().Label = "leaf";

        Assert.Equal("shown", _root.GetComponentInChildrenOnly<Marked>()!.Label);
        Assert.Equal("hidden", _root.Transform.GetComponentInChildrenOnly<Marked>(includeInactive: true)!.Label);
        Assert.Equal(["shown", "leaf"], _root.GetComponentsInChildrenOnly<Marked>().Select(m => m.Label));
        Assert.Equal(["hidden", "shown", "leaf"], _root.GetComponentsInChildrenOnly<Marked>(includeInactive: true).Select(m => m.Label));
    }

    [Fact]
    public void Interface_queries_refuse_a_type_that_is_no_interface()
    {
        _root.AddComponent<Marked>().Label = "a";
        _root.CreateChild("Child").AddComponent<Marked>().Label = "b";

        Assert.Equal("a", ((Marked)_root.GetInterface<IMarker>()!).Label);
        // Only the object's own component counts here. The InChildren form below also includes the
        // starting object, giving two, unlike the ChildrenOnly queries.
        Assert.Single(_root.GetInterfaces<IMarker>());
        Assert.Equal(2, _root.GetInterfacesInChildren<IMarker>().Count());

        // Marked is a class, so each of these two calls logs one error and gives an empty result
        // instead of throwing. That makes the two log lines counted below.
        Assert.Null(_root.GetInterface<Marked>());
        Assert.Empty(_root.GetInterfacesInChildren<Marked>());
        Assert.Equal(2, _t.Lines(LogLevel.Error).Count(l => l == typeof(Marked).FullName + ": is not an actual interface!"));
        // The errors were provoked on purpose, so they are announced to the log that the host also
        // holds as its CheckedLog.
        _t.Log.ExpectError(typeof(Marked).FullName + ": is not an actual interface!");
    }

    [Fact]
    public void Removals_and_end_of_frame_destruction_wait_for_the_frame_to_end()
    {
        var marked = _root.AddComponent<Marked>();
        var a = _root.CreateChild("A");
        var b = _root.CreateChild("B");

        // Even with isImmediate set, both calls leave everything in place until the Step below
        // ends the frame; callers must not count on the objects being gone on return.
        _root.RemoveComponent<Marked>(isImmediate: true);
        _root.RemoveChildren(isImmediate: true);

        Assert.True(_root.HasComponent<Marked>());
        Assert.False(a.IsDestroyed);

        _t.Host.Step();

        Assert.True(marked.IsDestroyed);
        Assert.False(_root.Transform.HasComponent<Marked>());
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Empty(_root.Children);
    }

    [Fact]
    public void Children_can_be_destroyed_now_or_at_the_end_of_the_frame_with_the_parent()
    {
        _root.CreateChild("A");
        _root.CreateChild("B");
        // This variant empties the child list before it returns, with no Step, unlike
        // DestroyChildren further down.
        _root.Transform.DestroyChildrenImmediate();
        Assert.Empty(_root.Children);

        var holder = _root.CreateChild("Holder");
        var child = holder.CreateChild("C");
        holder.Transform.DestroyChildren(includeSelf: true);
        Assert.False(child.IsDestroyed);
        _t.Host.Step();
        Assert.True(child.IsDestroyed && holder.IsDestroyed);

        var other = _root.CreateChild("Other");
        var kid = other.CreateChild("Kid");
        // Without includeSelf the parent outlives its children.
        other.Transform.DestroyChildren();
        _t.Host.Step();
        Assert.True(kid.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void Added_children_are_named_and_a_template_copy_sits_at_the_world_origin()
    {
        _t.World.Templates.Register("Tile", go => go.AddComponent<Marked>());
        // Moving the parent off the origin tells the two cases apart: a copy with a zero local
        // position would land at (5, 5, 0), not at world zero.
        _root.Transform.Position = new Vector3(5, 5, 0);

        var copy = _root.AddChild("Tile", "Tile 1");
        var empty = _root.AddChild("Slot");

        Assert.Equal("Tile 1", copy.Name);
        Assert.Same(_root, copy.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.NotNull(copy.GetComponent<Marked>());
        Assert.Same(_root, empty.Parent);
        Assert.Equal("Slot", empty.Name);
    }

    [Fact]
    public void Scene_paths_run_up_to_the_container_or_the_root()
    {
        var panel = _root.CreateChild("Panel");
        var button = panel.CreateChild("Button");
        var elsewhere = _t.World.CreateObject("Elsewhere");

        // A container that is an ancestor is left out along with all above it. With null, or with
        // an object outside the chain, the path starts at the root.
        Assert.Equal("Root/Panel/Button", button.GetObjectScenePath(null));
        Assert.Equal("Panel/Button", button.GetObjectScenePath(_root));
        Assert.Equal("Button", button.GetObjectScenePath(panel));
        Assert.Equal("Root/Panel/Button", button.GetObjectScenePath(elsewhere));
        // An object given as its own container does not yield an empty path; it gets the full one.
        Assert.Equal("Root/Panel", panel.GetObjectScenePath(panel));
        Assert.Equal("", ((GameObject?)null).GetObjectScenePath(_root));
    }

    [Fact]
    public void Objects_are_found_by_their_path_below_a_container_inactive_ones_included()
    {
        var panel = _root.CreateChild("Panel");
        var button = panel.CreateChild("Button");
        panel.SetActive(false);

        Assert.Same(button, _root.Transform.FindObject("Panel/Button"));
        Assert.Same(button, panel.Transform.FindObject("Button"));
        // The container is unrelated to the button, so the path is read from the root, matching
        // the full path GetObjectScenePath gives in that case.
        Assert.Same(button, button.Transform.FindObject("Root/Panel/Button", _t.World.CreateObject("Unrelated")));
        // Names are compared with regard to case.
        Assert.Null(_root.Transform.FindObject("panel/button"));
    }

    [Fact]
    public void Copying_takes_the_members_the_type_declares_and_only_between_equal_types()
    {
        var source = _root.AddComponent<TileSettings>();
        source.Colour = "red";
        source.BaseValue = 9;
        source.Hide(4);

        // Colour and the private _hidden are declared by TileSettings and are copied. BaseValue
        // belongs to the base class, so it stays 0 although the source holds 9.
        var copy = GameObjectExtensions.AddComponent(_root.CreateChild("Copy"), source);

        Assert.Equal("red", copy.Colour);
        Assert.Equal(4, copy.Hidden);
        Assert.Equal(0, copy.BaseValue);
        Assert.Equal("Copy", copy.GameObject.Name);
        // The runtime types decide, not the type argument: Marked and TileSettings are both a
        // Component, yet the result is null.
        Assert.Null(_root.AddComponent<Marked>().GetCopyOf<Component>(source));
    }

    [Fact]
    public void Get_or_add_and_remove_all_act_on_the_component_object()
    {
        var marked = _root.AddComponent<Marked>();

        Assert.Same(marked, marked.GetOrAddComponent<Marked>());
        var added = marked.GetOrAddComponent<Settings>();
        Assert.Same(added, _root.GetComponent<Settings>());

        // The components are gone at once here, with no Step before the assertions.
        _root.RemoveAllComponents();

        Assert.Empty(_root.Components);
        Assert.True(marked.IsDestroyed && added.IsDestroyed);
    }
}
