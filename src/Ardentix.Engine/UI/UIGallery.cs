/*
 * Builds a fixed two-column scene of sample widgets through UIFactory, in a single pass with no
 * state kept in the class. Build makes a page that fills the canvas, then fills each column from
 * top to bottom, so the order of the calls is the order on screen. Section adds a heading to a
 * column and Row adds a horizontal strip whose controls share one height. After Build returns,
 * only the closures hooked to the slider and the two popup buttons run, and they keep their label,
 * buffer and modal alive through capture.
 */
using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// Every widget of the toolkit on one screen, in the shared theme: for reviewing the look, for
/// screenshots, and as a steady scene to measure drawing against. Pure layout: no behaviour
/// beyond the widgets' own, except that the slider's value is echoed and a button opens a modal.
/// </summary>
public static class UIGallery
{
    /// <summary>Builds the gallery under <paramref name="canvas"/> and returns its root object.</summary>
    public static SceneObject Build(UICanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // Row and Section read UITheme.Current again for themselves, so the theme has to stay the
        // same until Build returns or the page mixes two.
        var t = UITheme.Current;
        var page = UIFactory.CreatePanel(canvas.Object, "Gallery", t.Background);
        page.CornerRadius = 0;
        page.Rect.Stretch();

        var title = UIFactory.CreateLabel(page.Object, "Title", "Ardentix widgets", t.FontLarge);
        title.Rect.StretchWidth(24, 44, 40, 40);

        var left = Column(page.Object, "Left", 40, 84, 580);
        var right = Column(page.Object, "Right", 660, 84, 580);

        Section(left, "Buttons");
        var buttons = Row(left, "ButtonRow", t.ControlHeight);
        UIFactory.CreateButton(buttons, "Primary", "Start", ButtonStyle.Primary).Rect.Size = new Vector2(120, 0);
        UIFactory.CreateButton(buttons, "Secondary", "Stop").Rect.Size = new Vector2(120, 0);
        UIFactory.CreateButton(buttons, "Ghost", "More", ButtonStyle.Ghost).Rect.Size = new Vector2(100, 0);
        UIFactory.CreateButton(buttons, "Danger", "Quit", ButtonStyle.Danger).Rect.Size = new Vector2(100, 0);
        var disabled = UIFactory.CreateButton(buttons, "Disabled", "Off");
        disabled.Rect.Size = new Vector2(80, 0);
        disabled.Interactable = false;
        // The button's text is a Label on the button's own object, so it is fetched from there and
        // greyed by hand.
        disabled.Object.GetComponent<Label>()!.Color = t.TextDisabled;

        Section(left, "Tabs");
        var tabs = Row(left, "Tabs", 44);
        // Tabs are given no widths of their own, unlike the controls in the other rows, so this
        // layout has to size them along the row as well.
        tabs.GetComponent<HorizontalLayout>()!.ControlChildMainSize = true;
        // The backdrop shares the row with the tabs but must not take a slot among them, so the
        // layout is told to skip it and it is stretched over the row instead.
        UIFactory.CreatePanel(tabs, "TabBack", t.Surface).Rect.IgnoreLayout = true;
        // Index 0 is the backdrop only because it is the first child created in this row; adding
        // anything before it would stretch the wrong object.
        tabs.Children[0].GetComponent<UIRect>()!.Stretch();
        var group = tabs.AddComponent<ToggleGroup>();
        string[] tabNames = ["CPU", "GPU", "Rating", "Tests"];
        for (var i = 0; i < tabNames.Length; i++)
        {
            UIFactory.CreateToggle(tabs, tabNames[i] + "Tab", tabNames[i], ToggleStyle.Tab, group).SetIsOnWithoutNotify(i == 0);
        }

        Section(left, "Toggles");
        var toggles = Row(left, "Toggles", t.ControlHeight);
        var check = UIFactory.CreateToggle(toggles, "Check", "Show frame rate");
        check.Rect.Size = new Vector2(230, 0);
        check.SetIsOnWithoutNotify(true);
        UIFactory.CreateToggle(toggles, "Check2", "Off").Rect.Size = new Vector2(90, 0);
        var sw = UIFactory.CreateToggle(toggles, "Switch", "Compression", ToggleStyle.Switch);
        sw.Rect.Size = new Vector2(200, 0);

        Section(left, "Slider");
        var sliderRow = Row(left, "SliderRow", 32);
        var slider = UIFactory.CreateSlider(sliderRow, "Threads", 1, 8, 4, wholeNumbers: true);
        slider.Rect.Size = new Vector2(380, 0);
        // The text starts at the slider's initial 4 because the handler below is attached later
        // and runs only on a change.
        var sliderValue = UIFactory.CreateLabel(sliderRow, "Value", "4");
        sliderValue.Rect.Size = new Vector2(60, 0);
        var digits = new char[16];
        slider.ValueChanged += v =>
        {
            // Formatted into a reused buffer: dragging allocates nothing.
            v.TryFormat(digits, out var written, provider: System.Globalization.CultureInfo.InvariantCulture);
            sliderValue.SetText(digits.AsSpan(0, written));
        };

        Section(left, "Dropdown and input");
        var inputs = Row(left, "Inputs", t.ControlHeight);
        var dropdown = UIFactory.CreateDropdown(inputs, "Sampling", "Sampling time");
        dropdown.AddOptions(["0.25", "0.5", "1", "2"]);
        dropdown.SetValueWithoutNotify(1);
        dropdown.Rect.Size = new Vector2(200, 0);
        UIFactory.CreateDropdown(inputs, "Empty", "Preparing time").AddOptions(["2", "3", "5", "7"]);
        // AddOptions ends the chain above, so the second dropdown is reached as child 1 of the
        // row; keep it second when adding controls.
        inputs.Children[1].GetComponent<UIRect>()!.Size = new Vector2(180, 0);
        UIFactory.CreateTextInput(inputs, "Minutes", "Minutes", digitsOnly: true, maxLength: 3).Rect.Size = new Vector2(140, 0);

        Section(left, "Rich text");
        var rich = UIFactory.CreateLabel(left, "Rich",
            "Max : <color=#4C8DF6>30000</color>   CPU: <color=green>75%</color>   Latency: <color=orange>10000</color>\n" +
            "Read the <link=\"https://example.org/privacy\">privacy notice</link>. A <bad> tag stays as written.");
        rich.Wrap = true;
        rich.VerticalAlignment = UIAlign.Start;
        rich.Rect.Size = new Vector2(0, 56);

        Section(right, "Bars");
        var bars = UIFactory.CreatePanel(right, "Bars", t.Surface);
        bars.Rect.Size = new Vector2(0, 160);
        var barLayout = UIFactory.AddHorizontalLayout(bars.Object, 3, UIPadding.All(8));
        // Bars keep their own heights here, and aligning them to the end makes them stand on the
        // panel's bottom edge.
        barLayout.CrossAlignment = UIAlign.End;
        for (var i = 0; i < 40; i++)
        {
            // Gives a scattered but repeatable height from 1 to 100: i = 0, 1, 2, 3 yield 1, 38,
            // 75, 12. As 37 and 100 share no factor, the 40 bars all differ.
            var percent = (i * 37 % 100) + 1;
            var bar = UIFactory.CreateImage(bars.Object, i.ToString(System.Globalization.CultureInfo.InvariantCulture), BarColor(percent));
            // The tallest bar is 140 units, within the 144 left by the panel's 160 less 8 of
            // padding at top and bottom. Across, 40 bars of 10 with 39 gaps of 3 take 517 of the
            // 564 available.
            bar.Rect.Size = new Vector2(10, 1.4f * percent);
        }

        Section(right, "Scroll view");
        var scroll = UIFactory.CreateScrollView(right, "Rows", out var content);
        scroll.Rect.Size = new Vector2(0, 250);
        var back = UIFactory.CreatePanel(scroll.Object, "Back", t.Surface);
        back.Rect.Stretch();
        // Created after the scroll view's own children, the backdrop would be drawn over the rows;
        // moving it to the front of the sibling list puts it behind them.
        back.Object.SiblingIndex = 0;
        content.Padding = UIPadding.All(6);
        // Thirty rows of 36 units come to at least 1080, far more than the 250 visible, so there
        // is always something to scroll and clip.
        for (var i = 0; i < 30; i++)
        {
            var row = UIFactory.CreatePanel(content.Object, $"Row{i}", i % 2 == 0 ? t.SurfaceRaised : t.Surface);
            row.Rect.Size = new Vector2(0, 36);
            var text = UIFactory.CreateLabel(row.Object, "Text", $"{i + 1}.  Device {i + 1}    score {20000 + (i * 731)}");
            text.Rect.Stretch(UIPadding.Symmetric(t.Padding, 0));
        }

        Section(right, "Modal");
        var modalRow = Row(right, "ModalRow", t.ControlHeight);
        var open = UIFactory.CreateButton(modalRow, "OpenModal", "Show popup", ButtonStyle.Primary);
        // Parented to the page rather than a column, so no column layout places it, and created
        // after both columns so that it comes later in draw order.
        var modal = UIFactory.CreateModal(page.Object, "Popup", active: false);
        var dialog = UIFactory.CreatePanel(modal.Object, "Dialog");
        dialog.Rect.PlaceAt(new Vector2(0.5f), new Vector2(460, 220));
        dialog.BorderColor = t.Border;
        dialog.BorderWidth = 1;
        UIFactory.CreateLabel(dialog.Object, "Title", "Result", t.FontTitle).Rect.StretchWidth(20, 32, 24, 24);
        var message = UIFactory.CreateLabel(dialog.Object, "Message", "Throttling: <color=#3FB950>4%</color> of the seconds below 80 %.");
        message.Wrap = true;
        message.Rect.StretchWidth(64, 80, 24, 24);
        var close = UIFactory.CreateButton(dialog.Object, "Close", "Close", ButtonStyle.Primary);
        // Anchor and pivot are both the bottom-right corner, so the negative offset moves the
        // button 20 units inwards from each edge.
        close.Rect.PlaceAt(new Vector2(1, 1), new Vector2(120, t.ControlHeight), new Vector2(-20, -20));
        open.Clicked += () => modal.Object.SetActive(true);
        close.Clicked += () => modal.Object.SetActive(false);

        return page.Object;
    }

    /// <summary>
    /// Children get the column's width from the layout, which is why callers pass 0 as the width of
    /// whatever they stack here.
    /// </summary>
    private static SceneObject Column(SceneObject parent, string name, float x, float y, float width)
    {
        var rect = UIFactory.CreateRect(parent, name).Place(x, y, width, 700);
        var layout = UIFactory.AddVerticalLayout(rect.Object, 8);
        layout.ControlChildCrossSize = true;
        return rect.Object;
    }

    /// <summary>
    /// The strip's own width of 0 is filled in by the column. Its layout in turn sets the
    /// children's height, so they pass a width and a height of 0.
    /// </summary>
    private static SceneObject Row(SceneObject parent, string name, float height)
    {
        var rect = UIFactory.CreateRect(parent, name);
        rect.Size = new Vector2(0, height);
        var layout = UIFactory.AddHorizontalLayout(rect.Object, UITheme.Current.Spacing);
        layout.ControlChildCrossSize = true;
        return rect.Object;
    }

    private static void Section(SceneObject column, string text)
    {
        var label = UIFactory.CreateLabel(column, text + " Heading", text.ToUpperInvariant(), UITheme.Current.FontSmall, UITheme.Current.TextMuted);
        label.Rect.Size = new Vector2(0, 22);
        // Bottom alignment sets the heading close to the controls it names and leaves the spare
        // height above it.
        label.VerticalAlignment = UIAlign.End;
    }

    // Red through yellow to green, as the graph colours a percentage.
    private static Color32 BarColor(int percent)
    {
        // Maps 0 to 100 percent onto hues of 0 to 120 degrees, where x is the weaker channel: 25
        // gives hue 30 and x 0.5, an orange (1, 0.5, 0); 50 gives yellow (1, 1, 0); 100 gives x 0,
        // pure green.
        var hue = percent / 100f * 120f;
        var x = 1 - MathF.Abs((hue / 60f % 2) - 1);
        return hue < 60 ? Color32.FromFloats(1, x, 0) : Color32.FromFloats(x, 1, 0);
    }
}
