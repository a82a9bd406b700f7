/*
 * Checks a toast that animates itself, the data records for pop-ups, and the view that displays
 * such a record. The toast is driven by advancing time through its growth, its stay and its fade,
 * and ends by switching its object off. The view picks a button container by the kind of record
 * and wires the buttons to the record's actions; that wiring lasts until the container is switched
 * off.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.UI;

public class PopupTests
{
    [Fact]
    public void A_toast_pops_up_stays_for_its_lifetime_then_fades_away()
    {
        using var host = UIFixture.NewHost(out _);
        var go = host.World.CreateObject("Toast");
        var image = go.AddComponent<Image>();
        image.Color = Color.FromHex("#336699");
        var text = go.CreateChild("Text").AddComponent<Text>();
        var toast = go.AddComponent<MessageBox>();
        // Switched off before the text is set, so the toast has to be activated by Show itself.
        go.SetActive(false);
        toast.SetText("Saved!");

        toast.Show();
        // The advances add up: near scale 2 at 0.3 s, settled at 1.6 by 0.55 s, still opaque at
        // 1.85 s, part faded at 2.35 s and switched off by 3.45 s. Changing one step shifts the
        // later ones.
        host.Advance(0.3);
        Assert.Equal(2f, go.Transform.LocalScale.X, 1);
        host.Advance(0.25);
        Assert.Equal(1.6f, go.Transform.LocalScale.X, 2);
        host.Advance(1.3);
        Assert.True(go.ActiveSelf);
        Assert.Equal(255, image.Color.A);

        host.Advance(0.5); // the lifetime is over: fading
        // Both ends are left out on purpose: 255 would mean the fade has not begun, and 0 that it
        // is already over.
        Assert.InRange(image.Color.A, 1, 254);
        host.Advance(1.1);
        Assert.False(go.ActiveSelf);
        Assert.Equal("Saved!", text.Value);

        // The first run left the colour faded and the scale enlarged, so Show must restore both at
        // once; no time passes before the checks.
        toast.Show(); // shown again from its original look
        Assert.Equal(Color.FromHex("#336699"), image.Color);
        Assert.Equal(1f, go.Transform.LocalScale.X);
    }

    [Fact]
    public void Pop_up_records_copy_their_arrays_and_keep_their_buttons_in_order()
    {
        var texts = new[] { "Yes", "No" };
        var data = new PopupData(PopupType.POPUP_CHOICE, "T", "D", texts, [() => { }, () => { }]);
        // Changes the caller's array after the record was made. The record must still say "Yes",
        // so it cannot share that array.
        texts[0] = "changed";
        Assert.Equal("Yes", data.buttonText[0]);
        Assert.Equal("Yes", new PopupData(data).buttonText[0]);

        var choice = new ChoicePopupData("T", "D", "Left", "Right", () => { }, () => { });
        Assert.Equal(PopupType.POPUP_CHOICE, choice.type);
        Assert.Equal(["Left", "Right"], choice.buttonText);
        var note = new NotificationPopupData("T", "D", "OK", () => { });
        Assert.Equal(PopupType.POPUP_NOTIFICATION, note.type);
        Assert.Equal(["OK"], note.buttonText);
    }

    [Fact]
    public void A_pop_up_view_shows_the_buttons_of_its_kind_and_unwires_them_when_they_are_switched_off()
    {
        using var host = UIFixture.NewHost(out _);
        var root = host.World.CreateObject("Popup");
        GameObject Container(string name) => root.CreateChild(name);
        (Button, Text) ButtonIn(GameObject parent, string name)
        {
            var b = parent.CreateChild(name).AddComponent<Button>();
            return (b, b.GameObject.AddComponent<Text>());
        }
        var choices = Container("Choices");
        var single = Container("Single");
        var (left, leftText) = ButtonIn(choices, "Left");
        var (right, rightText) = ButtonIn(choices, "Right");
        var (ok, okText) = ButtonIn(single, "OK");
        var view = new ViewCanvasPopup
        {
            titleText = root.CreateChild("Title").AddComponent<Text>(),
            descText = root.CreateChild("Desc").AddComponent<Text>(),
            containerButtonChoice = choices,
            containerButtonNotification = single,
            buttonChoiceLeft = left,
            buttonChoiceRight = right,
            buttonNotification = ok,
            textChoiceLeft = leftText,
            textChoiceRight = rightText,
            textNotification = okText,
        };
        var journal = new List<string>();

        view.UpdatePopupData(new ChoicePopupData("Title", "Desc", "Left", "Right", () => journal.Add("left"), () => journal.Add("right")));
        Assert.True(choices.ActiveSelf);
        Assert.False(single.ActiveSelf);
        // The caption of the kind not shown is blanked, so no text is left over from an earlier
        // record.
        Assert.Equal(("Title", "Left", "Right", ""), (view.titleText.Value, leftText.Value, rightText.Value, okText.Value));
        left.Click();
        right.Click();
        Assert.Equal(["left", "right"], journal);

        view.UpdatePopupData(new NotificationPopupData("Note", "Desc", "OK", () => journal.Add("ok")));
        Assert.False(choices.ActiveSelf); // switching the choices off ended their wiring
        // The container is switched on again by hand to make the left button clickable. A wiring
        // that had survived would add a second "left" to the journal.
        choices.SetActive(true);
        left.Click();
        ok.Click();
        Assert.Equal(["left", "right", "ok"], journal);
        Assert.Equal(("", "OK"), (leftText.Value, okText.Value));
    }
}
