using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>Lays out the dialogs that open over every screen: privacy notice, popup, preparing panel, quit confirmation.</summary>
internal static class OverlaysLayout
{
    private static UITheme Theme => ShellUi.Theme;

    public static SceneObject BuildPrivacy(SceneObject canvas, string text, out Button closeButton, out Label notice)
    {
        SceneObject panel = ShellUi.Modal(canvas, "PrivacyPanel", new Vector2(800, 600), out SceneObject card);
        Label title = ShellUi.Text(card, "Title", "Privacy", Theme.FontTitle);
        ShellUi.Rect(title.Object).Size = new Vector2(0, 36);
        notice = ShellUi.Text(card, "Notice", text, Theme.FontBody, Theme.Text, UIAlign.Start, UIAlign.Start, wrap: true);
        ShellUi.Rect(notice.Object).Size = new Vector2(0, 420);
        notice.BlocksPointer = true;
        notice.Object.AddComponent<LinkOpener>()._privacyPolicyText = notice;
        SceneObject buttons = ShellUi.ButtonRow(card);
        closeButton = ShellUi.Button(buttons, "ClosePrivacyButton", "OK", ButtonStyle.Primary, new Vector2(140, 0));
        return panel;
    }

    public static Popup BuildPopup(SceneObject canvas)
    {
        SceneObject panel = ShellUi.Modal(canvas, "Popup", new Vector2(560, 320), out SceneObject card);
        Label title = ShellUi.Text(card, "Title", string.Empty, Theme.FontTitle);
        ShellUi.Rect(title.Object).Size = new Vector2(0, 36);
        Label message = ShellUi.Text(card, "Message", string.Empty, Theme.FontBody, Theme.Text, UIAlign.Start, UIAlign.Start, wrap: true);
        ShellUi.Rect(message.Object).Size = new Vector2(0, 168);
        SceneObject buttons = ShellUi.ButtonRow(card);
        Button close = ShellUi.Button(buttons, "CloseButton", "Close", ButtonStyle.Primary, new Vector2(140, 0));

        Popup popup = panel.AddComponent<Popup>();
        popup._tittleText = title;
        popup._messageText = message;
        popup._closeButton = close;
        return popup;
    }

    public static SceneObject BuildPreparing(SceneObject canvas)
    {
        SceneObject panel = ShellUi.Modal(canvas, "PreparingPanel", new Vector2(420, 150), out SceneObject card);
        Label title = ShellUi.Text(card, "Title", "Preparing…", Theme.FontTitle, Theme.Text, UIAlign.Center);
        ShellUi.Rect(title.Object).Size = new Vector2(0, 40);
        Label hint = ShellUi.Text(card, "Hint", "Please wait a moment.", Theme.FontBody, Theme.TextMuted, UIAlign.Center);
        ShellUi.Rect(hint.Object).Size = new Vector2(0, 30);
        return panel;
    }

    public static ClosePanel BuildClosePanel(SceneObject canvas)
    {
        SceneObject panel = ShellUi.Modal(canvas, "ClosePanel", new Vector2(420, 180), out SceneObject card);
        Label question = ShellUi.Text(card, "Question", "Quit Ardentix?", Theme.FontTitle);
        ShellUi.Rect(question.Object).Size = new Vector2(0, 60);
        SceneObject buttons = ShellUi.ButtonRow(card);
        Button no = ShellUi.Button(buttons, "NoButton", "No", ButtonStyle.Secondary, new Vector2(120, 0));
        Button yes = ShellUi.Button(buttons, "YesButton", "Yes", ButtonStyle.Danger, new Vector2(120, 0));

        ClosePanel close = panel.AddComponent<ClosePanel>();
        close._yesButton = yes;
        close._noButton = no;
        return close;
    }
}
