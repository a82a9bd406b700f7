/*
 * Checks look-ups through ObjectIdentifier, a component that gives an id to a game object or to
 * one of its components. The constructor builds a small tree of View, Panel and Button, Tag
 * attaches identifiers to it, and the tests search from a transform by id, by type or both. The
 * last test covers PrefabBasedMono, a base class whose views fill their references with such
 * look-ups.
 */
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Objects;

public sealed class ObjectIdentifierTests : IDisposable
{
    /// <summary>
    /// Widget and ButtonWidget form a base and a subclass, and Label is unrelated to both, which
    /// gives the type matching its positive and negative cases.
    /// </summary>
    private class Widget : Component;

    private sealed class ButtonWidget : Widget;

    private sealed class Label : Component;

    private readonly TestWorld _t = new();
    private readonly GameObject _root;
    private readonly GameObject _panel;
    private readonly GameObject _button;

    public ObjectIdentifierTests()
    {
        _root = _t.LoadEmptyScene("Menu").CreateObject("View");
        _panel = _root.CreateChild("Panel");
        _button = _panel.CreateChild("Button");
        // With the panel off, the button is inactive in the tree as well, so a search that skipped
        // inactive objects would not find it.
        _panel.SetActive(false);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Without a component the identifier stands for the game object itself; with one it stands for
    /// that component.
    /// </summary>
    private static ObjectIdentifier Tag(GameObject go, string id, Component? component = null)
    {
        var identifier = go.AddComponent<ObjectIdentifier>();
        identifier.identifier = id;
        identifier.component = component;
        return identifier;
    }

    [Fact]
    public void Object_look_up_skips_identifiers_that_tag_a_component_and_the_reverse()
    {
        // The root is searched first and carries both ids with the wrong kind of tag, so each
        // look-up must pass over it and go on to the button.
        Tag(_root, "X", _root.AddComponent<Widget>());
        Tag(_button, "X");
        Tag(_root, "Y");
        var tagged = _button.AddComponent<Widget>();
        Tag(_button, "Y", tagged);

        Assert.Same(_button, _root.Transform.GetGameObjectByID("X", includeChildren: true));
        Assert.Same(tagged, _root.Transform.GetComponentByObjectID<Widget>("Y", includeChildren: true));
    }

    [Fact]
    public void Children_are_searched_only_when_asked_inactive_ones_included_object_first()
    {
        Tag(_button, "Play");

        Assert.Null(_root.Transform.GetGameObjectByID("Play", includeChildren: false));
        Assert.Same(_button, _root.Transform.GetGameObjectByID("Play", includeChildren: true));

        Tag(_root, "Play");
        // Both objects now carry the id, and the one the search starts from wins over its child.
        Assert.Same(_root, _root.Transform.GetGameObjectByID("Play", includeChildren: true));
        // Ids are case-sensitive.
        Assert.Null(_root.Transform.GetGameObjectByID("play", includeChildren: true));
    }

    /// <summary>
    /// Matching works both up and down the hierarchy: a Widget tag also answers a request for
    /// ButtonWidget, so a match does not prove that the component is of the requested type. A
    /// component tag does not answer a request for GameObject.
    /// </summary>
    [Theory]
    [InlineData(typeof(Widget), typeof(Widget), true)]
    [InlineData(typeof(ButtonWidget), typeof(Widget), true)]
    [InlineData(typeof(Widget), typeof(ButtonWidget), true)]
    [InlineData(typeof(Label), typeof(Widget), false)]
    [InlineData(typeof(Widget), typeof(GameObject), false)]
    public void A_tag_matches_its_type_its_bases_and_its_subclasses(Type tagged, Type requested, bool matches)
    {
        var component = tagged == typeof(Widget) ? _button.AddComponent<Widget>()
            : tagged == typeof(ButtonWidget) ? _button.AddComponent<ButtonWidget>()
            : (Component)_button.AddComponent<Label>();
        var identifier = Tag(_button, "Id", component);

        // When nothing matches, the look-up gives null, which differs from the identifier and so
        // yields false.
        Assert.Equal(matches, _button.Transform.GetObjectIdentifier("Id", requested, includeChildren: false) == identifier);
        Assert.Equal(matches, _button.Transform.GetObjectIdentifierByType(requested) == identifier);
    }

    [Fact]
    public void Look_up_by_type_reads_the_own_object_only_and_ignores_ids()
    {
        Tag(_button, "Deep", _button.AddComponent<Label>());
        var plain = Tag(_root, "Anything");

        Assert.Null(_root.Transform.GetObjectIdentifierByType(typeof(Label)));
        // An identifier without a component counts as one of type GameObject, whatever its id.
        Assert.Same(plain, _root.Transform.GetObjectIdentifierByType(typeof(GameObject)));
    }

    private sealed class MenuView : PrefabBasedMono
    {
        public Widget? Play { get; private set; }
        public GameObject? Title { get; private set; }
        public Label? Caption { get; private set; }

        /// <summary>
        /// Uses the three kinds of look-up: a component by id, an object by id, and a component by
        /// the path of child names, which needs no identifier.
        /// </summary>
        public override void Reset()
        {
            Play = GetComponentByObjectID<Widget>("MainMenu/Button/Play");
            Title = GetGameObjectByID("MainMenu/Text/Title");
            Caption = GetComponentByChildName<Label>("Header/Caption");
        }
    }

    [Fact]
    public void A_view_fills_its_references_when_it_wakes_after_its_tree_is_built()
    {
        _t.World.Templates.Register("Menu", go =>
        {
            // The view is added before its children exist, so its references can be found only if
            // Reset runs after the whole template is built; run any earlier, it would leave them
            // null.
            go.AddComponent<MenuView>();
            var button = go.CreateChild("Buttons").CreateChild("Play");
            Tag(button, "MainMenu/Button/Play", button.AddComponent<ButtonWidget>());
            var header = go.CreateChild("Header");
            Tag(header, "MainMenu/Text/Title");
            header.CreateChild("Caption").AddComponent<Label>();
        });

        var menu = _t.World.Templates.Instantiate("Menu", _root);
        var view = menu.GetComponent<MenuView>()!;

        // The view asked for a Widget and gets the tagged subclass.
        Assert.IsType<ButtonWidget>(view.Play);
        Assert.Equal("Header", view.Title?.Name);
        Assert.NotNull(view.Caption);
    }
}
