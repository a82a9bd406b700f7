/*
 * Registers builders that fill an empty root object when their template is made. The modal window
 * supplies the shade and a "Dialogs" container, which its group controller receives as
 * modalParent. Dialogs and notifications both begin with DialogRoot, then add their own panel and
 * hand its parts to the ModalViewController. The template keys for the dialogs come from
 * UIModalData, so its settings and these builders meet on the same paths.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation.Style;

namespace Orvani.Lunaveils.UI;

/// <summary>The UI framework's own templates: the Modal window, the three dialog kinds and the additional window group.</summary>
public static class UITemplates
{
    public const string ModalWindow = "UI/Window/Modal";
    public const string AdditionalWindowGroup = "UI/Group/Additional";

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(ModalWindow, BuildModalWindow);
        // The additional group needs no content of its own, so its builder leaves the root as it
        // is.
        templates.Register(AdditionalWindowGroup, static _ => { });
        templates.Register(UIModalData.DialogChoiceTemplate, root => BuildDialog(root, withNo: true));
        templates.Register(UIModalData.DialogConfirmationTemplate, root => BuildDialog(root, withNo: false));
        templates.Register(UIModalData.NotificationTemplate, BuildNotification);
    }

    private static void BuildModalWindow(GameObject root)
    {
        var window = UIKit.WindowRoot(root, EnumWindowName.Modal);
        var dim = UIKit.Dim(root);
        var dialogs = UIKit.Child(root, "Dialogs").Stretch().GameObject;
        var group = root.AddComponent<ModalWindowGroupViewController>();
        group.modalParent = dialogs;
        // The clips scale and fade the whole container, so what sits inside it pops as one. This
        // must follow WindowRoot, which sets the name the clips use, and Dim, which adds the group
        // they fade.
        UIKit.PopAnimations(window, dim, dialogs, enter: 0.3f, exit: 0.18f);
    }

    private static ModalViewController DialogRoot(GameObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var controller = root.AddComponent<ModalViewController>();
        // The blocker fills the root and is created before the panel or card, so it comes ahead of
        // them among the root's children.
        controller.blocker = UIKit.Child(root, "Blocker").Stretch().GameObject.AddComponent<Button>();
        return controller;
    }

    private static void BuildDialog(GameObject root, bool withNo)
    {
        var controller = DialogRoot(root);
        var panel = UIKit.Child(root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(900, 720), new Vector2(0, 40)).GameObject;
        panel.AddComponent<Image>().Panel = PanelStyle.Paper;

        // The title starts empty; the ribbon is kept on the controller so that the text can be set
        // per dialog.
        controller.title = UIKit.Ribbon(panel, "", width: 600f);
        controller.closeButton = UIKit.CloseButton(panel, new Vector2(1, 0), inset: new Vector2(-28, 28));

        var message = UIKit.Child(panel, "Message").Place(new Vector2(0.5f, 0), new Vector2(770, 310), new Vector2(0, 120), new Vector2(0.5f, 0))
            .GameObject.AddComponent<Text>();
        message.FontSize = 54f;
        message.Color = Palette.TextDark;
        message.Wrap = true;
        message.BestFit = true;
        controller.message = message;

        // Two buttons of 370 centred at -200 and 200 span 770, the width of the message, with 30
        // between them. A lone button is 480 wide and centred. Anchor and pivot are both at the
        // bottom, so -62 lifts them 62 above the panel's edge.
        var yesOffset = withNo ? new Vector2(-200, -62) : new Vector2(0, -62);
        var yes = UIKit.Button(panel, "Yes", ButtonStyle.Primary);
        yes.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(withNo ? 370 : 480, 156), yesOffset, new Vector2(0.5f, 1));
        controller.yesButton = yes;
        controller.yesButtonText = UIKit.FaceLabel(yes);
        // A confirmation ends here with noButton and noButtonText left unset, so code using the
        // controller must allow for that.
        if (!withNo) return;
        var no = UIKit.Button(panel, "No", ButtonStyle.Secondary);
        no.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(370, 156), new Vector2(200, -62), new Vector2(0.5f, 1));
        controller.noButton = no;
        controller.noButtonText = UIKit.FaceLabel(no);
    }

    private static void BuildNotification(GameObject root)
    {
        var controller = DialogRoot(root);
        var card = UIKit.Child(root, "Card").Place(new Vector2(0.5f, 0.5f), new Vector2(880, 400), new Vector2(0, -40)).GameObject;
        card.AddComponent<Image>().Panel = PanelStyle.Night;

        // The badge is centred on the card's top edge, so 95 of it hangs into the card. The
        // portrait at the same spot reaches 115, and the message starts at 120, clear of both.
        var badge = UIKit.Child(card, "Badge").Place(new Vector2(0.5f, 0), new Vector2(190, 190), new Vector2(0, 0), new Vector2(0.5f, 0.5f)).GameObject.AddComponent<Image>();
        controller.portraitPlaceholder = badge.GameObject;
        var portrait = ModalPortrait.Create(card, new Vector2(0.5f, 0), new Vector2(230, 230), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        // The portrait starts hidden, so the star badge shows in its place until something
        // activates the portrait.
        portrait.GameObject.SetActive(false);
        controller.skeletonGraphic = portrait;
        badge.RaycastTarget = false;
        badge.Painter = static (b, r, _) =>
        {
            // At a badge width of 190 the glow has a radius of 142.5 and spills past the badge's
            // own rectangle. The two discs that follow leave an outline about 7.6 wide.
            b.FillRadialGradient(r.Center, r.Width * 0.75f, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
            b.FillCircle(r.Center, r.Width * 0.42f, Palette.Outline);
            b.FillRadialGradient(r.Center, r.Width * 0.38f, Palette.PanelTop.Lighten(0.25f), Palette.PanelBottom);
            Icons.Star(b, r.Center, r.Width * 0.6f, Palette.Gold, Palette.Outline);
        };

        var message = UIKit.Child(card, "Message").Place(new Vector2(0.5f, 0), new Vector2(760, 220), new Vector2(0, 120), new Vector2(0.5f, 0))
            .GameObject.AddComponent<Text>();
        message.Styled(TextStyle.Body with { Size = 52f });
        message.Wrap = true;
        message.BestFit = true;
        controller.message = message;
        controller.closeButton = UIKit.CloseButton(card, new Vector2(1, 0), size: 100f, inset: new Vector2(-26, 26));
    }
}
