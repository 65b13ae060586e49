/*
 * Builds each dialog as a modal panel with a card inside it, fills the card from top to bottom,
 * and hands back the panel or the component that drives it. MainSceneBuilder calls the four
 * builders on the same canvas after the screens and the tab bar, and that order decides what is
 * drawn on top, with the quit confirmation last. The privacy and preparing panels carry no
 * behaviour of their own, so the builder passes them to the settings screen and the UIController.
 */
using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>Lays out the dialogs that open over every screen: privacy notice, popup, preparing panel, quit confirmation.</summary>
internal static class OverlaysLayout
{
    private static UITheme Theme => ShellUi.Theme;

    public static SceneObject BuildPrivacy(SceneObject canvas, string text, out Button closeButton, out Label notice)
    {
        SceneObject panel = ShellUi.Modal(canvas, "PrivacyPanel", new Vector2(800, 600), out SceneObject card);
        Label title = UIFactory.CreateLabel(card, "Title", "Privacy", Theme.FontTitle);
        UIFactory.RectOf(title.Object).Size = new Vector2(0, 36);
        notice = UIFactory.CreateLabel(card, "Notice", text, Theme.FontBody, Theme.Text, UIAlign.Start, UIAlign.Start, wrap: true);
        UIFactory.RectOf(notice.Object).Size = new Vector2(0, 420);
        // The label has to take the pointer itself, since the LinkOpener on the same object looks
        // up the link under the click position.
        notice.BlocksPointer = true;
        notice.Object.AddComponent<LinkOpener>().PrivacyPolicyText = notice;
        SceneObject buttons = ShellUi.ButtonRow(card);
        // Nothing is wired to the button here: the caller hands it to the settings screen together
        // with the panel.
        closeButton = UIFactory.CreateButton(buttons, "ClosePrivacyButton", "OK", ButtonStyle.Primary, new Vector2(140, 0));
        return panel;
    }

    public static Popup BuildPopup(SceneObject canvas)
    {
        SceneObject panel = ShellUi.Modal(canvas, "Popup", new Vector2(560, 320), out SceneObject card);
        // Title and message start empty because Popup.Init supplies both texts each time, as
        // SaveFailureNotice does.
        Label title = UIFactory.CreateLabel(card, "Title", string.Empty, Theme.FontTitle);
        UIFactory.RectOf(title.Object).Size = new Vector2(0, 36);
        Label message = UIFactory.CreateLabel(card, "Message", string.Empty, Theme.FontBody, Theme.Text, UIAlign.Start, UIAlign.Start, wrap: true);
        UIFactory.RectOf(message.Object).Size = new Vector2(0, 168);
        SceneObject buttons = ShellUi.ButtonRow(card);
        Button close = UIFactory.CreateButton(buttons, "CloseButton", "Close", ButtonStyle.Primary, new Vector2(140, 0));

        Popup popup = panel.AddComponent<Popup>();
        popup._tittleText = title;
        popup._messageText = message;
        popup._closeButton = close;
        return popup;
    }

    public static SceneObject BuildPreparing(SceneObject canvas)
    {
        // No button is added, so the user cannot dismiss this panel from within it.
        SceneObject panel = ShellUi.Modal(canvas, "PreparingPanel", new Vector2(420, 150), out SceneObject card);
        Label title = UIFactory.CreateLabel(card, "Title", "Preparing…", Theme.FontTitle, Theme.Text, UIAlign.Center);
        UIFactory.RectOf(title.Object).Size = new Vector2(0, 40);
        Label hint = UIFactory.CreateLabel(card, "Hint", "Please wait a moment.", Theme.FontBody, Theme.TextMuted, UIAlign.Center);
        UIFactory.RectOf(hint.Object).Size = new Vector2(0, 30);
        return panel;
    }

    public static ClosePanel BuildClosePanel(SceneObject canvas)
    {
        SceneObject panel = ShellUi.Modal(canvas, "ClosePanel", new Vector2(420, 180), out SceneObject card);
        Label question = UIFactory.CreateLabel(card, "Question", "Quit Ardentix?", Theme.FontTitle);
        UIFactory.RectOf(question.Object).Size = new Vector2(0, 60);
        SceneObject buttons = ShellUi.ButtonRow(card);
        Button no = UIFactory.CreateButton(buttons, "NoButton", "No", ButtonStyle.Secondary, new Vector2(120, 0));
        Button yes = UIFactory.CreateButton(buttons, "YesButton", "Yes", ButtonStyle.Danger, new Vector2(120, 0));

        // Goes on the panel, not the card: "No" deactivates the component's own object, which must
        // take the whole modal with it. Both buttons must be set before OnCreated runs, as it
        // subscribes to their clicks.
        ClosePanel close = panel.AddComponent<ClosePanel>();
        close._yesButton = yes;
        close._noButton = no;
        return close;
    }
}
