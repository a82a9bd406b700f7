/*
 * Localize sits beside a Text, Button or Toggle and writes the text of its Term into it. Each test
 * starts a LocalisationFixture, builds its objects inside a World.BeginConstruction scope, and
 * reads the labels only after that scope is disposed. Language changes go through the fixture's
 * System.
 */
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Localisation;

namespace Orvani.Lunaveils.Tests.Localisation;

public sealed class LocalizeComponentTests
{
    [Fact]
    public void A_localised_text_follows_every_change_of_language_while_enabled()
    {
        using var f = new LocalisationFixture().Start();
        var scene = f.T.LoadEmptyScene("Scene");
        Text text;
        Localize localize;
        using (f.T.World.BeginConstruction(f.Project))
        {
            var go = scene.CreateObject("Label");
            text = go.AddComponent<Text>();
            localize = go.AddComponent<Localize>();
            localize.Term = "Greeting/hello";
        }

        Assert.Equal("Hello", text.Value);
        f.System.SetLanguage("id");
        Assert.Equal("Halo", text.Value);

        // A disabled Localize ignores language changes, so the text stays "Halo" while the
        // language is already en-US. Enabling it applies the current language at once, without
        // another SetLanguage.
        localize.Enabled = false;
        f.System.SetLanguage("en-US");
        Assert.Equal("Halo", text.Value);
        localize.Enabled = true;
        Assert.Equal("Hello", text.Value);
    }

    [Fact]
    public void The_dynamic_parser_expands_the_braces_of_the_text_being_applied()
    {
        using var f = new LocalisationFixture().Start();
        var scene = f.T.LoadEmptyScene("Scene");
        using var construction = f.T.World.BeginConstruction(f.Project);
        var plain = scene.CreateObject("Plain");
        var plainText = plain.AddComponent<Text>();
        plain.AddComponent<Localize>().Term = "Greeting/braces";
        var parsed = scene.CreateObject("Parsed");
        var parsedText = parsed.AddComponent<Text>();
        var localize = parsed.AddComponent<Localize>();
        parsed.AddComponent<LocalizationDynamicParser>();
        localize.Term = "Greeting/braces";
        // Disposed by hand so that the texts are applied before the asserts. The using declaration
        // disposes it again at the end of the test, so Dispose has to bear a second call.
        construction.Dispose();

        // Without the parser the braces stay as written; with it, {Greeting/name} is replaced by
        // that term's own text, "Moon".
        Assert.Equal("{Greeting/name}", plainText.Value);
        Assert.Equal("Moon", parsedText.Value);
    }

    [Fact]
    public void Buttons_and_toggles_get_their_label()
    {
        using var f = new LocalisationFixture().Start();
        var scene = f.T.LoadEmptyScene("Scene");
        using var construction = f.T.World.BeginConstruction(f.Project);
        var button = scene.CreateObject("Button").AddComponent<Button>();
        button.GameObject.AddComponent<Localize>().Term = "Greeting/hello";
        var toggle = scene.CreateObject("Toggle").AddComponent<Toggle>();
        toggle.GameObject.AddComponent<Localize>().Term = "Greeting/name";
        construction.Dispose();

        Assert.Equal("Hello", button.Label);
        Assert.Equal("Moon", toggle.Label);
    }
}
