/*
 * Checks how a provider's value reaches a target component through a setter, and how a context is
 * looked up for a game object. The tests build a headless host and wire the components by hand.
 * The id test then pushes strings through a small provider, while the toggle test relies on the
 * wiring alone. The two empty context types let a lookup ask for the stored type or for a
 * mismatching one.
 */
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.UI;

public class DataBindingTests
{
    private sealed class TextProvider : DataProvider
    {
        private string? _value;

        public override object? Value => _value;

        /// <summary>
        /// Stores the string before notifying, so that a listener reading Value inside the
        /// notification already gets the new one.
        /// </summary>
        public void Set(string value)
        {
            _value = value;
            OnValueChanged();
        }
    }

    private sealed class QuestContext : DataContext;

    private sealed class ShopContext : DataContext;

    [Fact]
    public void An_id_setter_follows_its_provider_while_enabled()
    {
        using var host = UIFixture.NewHost(out _);
        var go = host.World.CreateObject("Button");
        var id = go.AddComponent<GameObjectIdentifier>();
        var provider = go.AddComponent<TextProvider>();
        provider.Set("quest-1");
        var setter = go.AddComponent<GameObjectIdSetter>();
        setter.Target = id;
        setter.Data.Provider = provider;
        setter.Refresh();
        Assert.Equal("quest-1", id.Id);

        provider.Set("quest-2");
        Assert.Equal("quest-2", id.Id);

        // The disabled setter misses "quest-3", so the id stays "quest-2". Enabling it has to read
        // the provider's current value, because no further notification arrives.
        setter.Enabled = false;
        provider.Set("quest-3");
        Assert.Equal("quest-2", id.Id);
        setter.Enabled = true;
        Assert.Equal("quest-3", id.Id);
    }

    [Fact]
    public void A_toggle_goes_into_the_group_its_provider_finds_on_the_target()
    {
        using var host = UIFixture.NewHost(out _);
        var tabs = host.World.CreateObject("Tabs");
        var group = tabs.AddComponent<ToggleGroup>();
        var toggle = tabs.CreateChild("Tab").AddComponent<Toggle>();
        var provider = tabs.AddComponent<ToggleGroupProvider>();
        provider.Target = group;
        var setter = toggle.GameObject.AddComponent<ToggleGroupSetter>();
        setter.Target = toggle;

        // Both targets are set before this line, because assigning the provider must itself move
        // the toggle; no Refresh follows.
        setter.Data.Provider = provider;

        Assert.Same(group, toggle.Group);
        Assert.Same(group, provider.Value);
    }

    [Fact]
    public void A_context_is_found_through_a_getter_or_made_once_for_an_object()
    {
        using var host = UIFixture.NewHost(out _);
        var window = host.World.CreateObject("Window");
        var row = window.CreateChild("Row");

        var made = ContextUtils.GetContext<QuestContext>(window);
        Assert.Same(made, ContextUtils.GetContext<QuestContext>(window));
        // The row has no context of its own, so the lookup must reach the one on its parent
        // window, and it leaves a ContextGetter on the row.
        Assert.Same(made, ContextUtils.GetContext<QuestContext>(null, row));
        Assert.NotNull(row.GetComponent<ContextGetter>());
        // The window already holds a QuestContext, so asking for another type fails on the cast
        // instead of adding a second context.
        Assert.Throws<InvalidCastException>(() => ContextUtils.GetContext<ShopContext>(window));

        var error = Assert.Throws<InvalidOperationException>(() => ContextUtils.GetContext<QuestContext>(null, null));
        Assert.Equal("Failed to create context. GameObject is null", error.Message);
        var lonely = host.World.CreateObject("Lonely");
        error = Assert.Throws<InvalidOperationException>(() => ContextUtils.GetContext<QuestContext>(null, lonely));
        Assert.Equal("Failed to get context of type: QuestContext", error.Message);
    }
}
