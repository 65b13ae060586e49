/*
 * Builds the panels of the timed tests as inactive children of the tests screen and hands each
 * panel's controls to the component that runs its test. A build first makes the frame and its
 * card, then adds rows to the card in the order they appear on screen, and last adds the component
 * and fills its fields. The card stacks its children, so the order of the calls is the layout. No
 * test logic lives here, and no state is kept between builds. The throttling panel needs a second
 * step, Connect, which gives it the loads it drives.
 */
using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Load;
using Ardentix.Ui;

namespace Ardentix.Diagnostics;

/// <summary>Lays out the panels of the timed tests, opened from the tests screen.</summary>
internal static class TestPanelsLayout
{
    /// <summary>
    /// Widths within a card: a row of 620 holds a caption of 360 at its left and a field of 200 at
    /// its right, which leaves 60 between them. Table splits the same 620 into its columns, so a
    /// change here must be carried over there.
    /// </summary>
    private const float RowWidth = 620;
    private const float LabelWidth = 360;
    private const float FieldWidth = 200;

    /// <summary>
    /// Read anew at each use, so a panel takes its sizes and colours from the theme that is current
    /// while it is built.
    /// </summary>
    private static UITheme Theme => UITheme.Current;

    /// <summary>
    /// The panel comes back without its processor controller and worker load; Connect must supply
    /// them before a run can use them.
    /// </summary>
    public static SceneObject BuildThrottlingPercentTest(SceneObject testsScreen)
    {
        SceneObject panel = Panel(testsScreen, "ThrottlingPercentTest", "Throttling percentage test", out SceneObject card);
        Description(card, "Loads every processor for the chosen number of minutes and counts the seconds in which "
            + "the machine runs below the chosen share of its performance.");
        TextInput duration = UIFactory.CreateTextInput(Row(card, "Duration", "Duration, minutes"), "DurationField", "5", digitsOnly: true, maxLength: 4);
        duration.SetTextWithoutNotify("5");
        PlaceField(duration.Object);
        // ThrottlingPercentTest.Levels holds 30, 20, 15, 70 in this same order and is read by item
        // index, so item 3 is 70%. Reordering the captions alone would make a choice mean another
        // level.
        Dropdown percent = Options(card, "Percent", "Throttled below, % of performance", ["30%", "20%", "15%", "70%"]);
        Slider progress = Progress(card);
        Label wait = Wait(card, "The test is running with every processor under load. Please wait…");
        // A second hidden label in a row of its own, so the progress text and the wait message can
        // show together.
        Label state = Wait(card, string.Empty, "ProgressRow", "ProgressText");
        Buttons(card, out Button start, out Button stop, out Button close);

        ThrottlingTestPanel test = panel.AddComponent<ThrottlingTestPanel>();
        test._progressText = state;
        test._closeTestButton = close;
        test._startCPUTest = start;
        test._forceStopCPUTest = stop;
        test._durationCPUField = duration;
        test._percentCPUDropdown = percent;
        test._testProgressSlider = progress;
        test._waitMessageText = wait;
        return panel;
    }

    public static SceneObject BuildMemoryTest(SceneObject testsScreen)
    {
        SceneObject panel = Panel(testsScreen, "MemoryTest", "Storage speed test", out SceneObject card);
        Description(card, "Writes files of random bytes into the data folder, flushed to the device, reads them back "
            + "from a cold cache and removes them.");
        Dropdown count = Options(card, "TestCount", "Number of tests", ["5", "1", "10", "20"]);
        // A dropdown yields the position of its item, not the caption, so the order of these sizes
        // is part of their meaning.
        Dropdown size = Options(card, "FileSize", "File size", ["8 MB", "64 MB", "1 MB", "512 MB", "1024 MB"]);
        Toggle direct = UIFactory.CreateToggle(Row(card, "DirectIo", "Bypass the page cache (O_DIRECT)"), "DirectIoToggle", "Direct I/O");
        PlaceField(direct.Object);
        Slider progress = Progress(card);
        Label wait = Wait(card, "Writing and reading the test files. Please wait…");
        Buttons(card, out Button start, out Button stop, out Button close);

        StorageTestPanel test = panel.AddComponent<StorageTestPanel>();
        test._closeTestButton = close;
        test._startMemoryTest = start;
        test._forceStopMemoryTest = stop;
        test._testCountDropdown = count;
        test._fileSizeDropdown = size;
        test._testProgressSlider = progress;
        test._waitMessageText = wait;
        test._directIoToggle = direct;
        return panel;
    }

    public static SceneObject BuildStorageJobs(SceneObject testsScreen)
    {
        SceneObject panel = Panel(testsScreen, "StorageJobs", "Storage jobs", out SceneObject card);
        Description(card, "The four jobs disk tests compare, each read and then written, on one test file in the data "
            + "folder: MB/s, requests per second and each request's latency (µs).");
        // The captions are made from the panel's own size table, so item i stands for SizesMB[i]
        // and the two cannot drift apart.
        Dropdown size = Options(card, "FileSize", "Test file size", [.. StorageJobsPanel.SizesMB.Select(mb => mb.ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB")]);
        Toggle direct = UIFactory.CreateToggle(Row(card, "DirectIo", "Bypass the page cache (O_DIRECT)"), "DirectIoToggle", "Direct I/O");
        PlaceField(direct.Object);
        // Set before the component below receives the toggle, so this panel opens with direct I/O
        // chosen.
        direct.IsOn = true;
        Label[][] cells = Table(card);
        Slider progress = Progress(card);
        // Unlike the rows made by Wait, this label stays active and starts empty. Its row has a
        // fixed height, so a status text coming or going does not shift the buttons.
        SceneObject statusRow = UIFactory.CreateRect(card, "StatusRow").Object;
        UIFactory.RectOf(statusRow).Size = new Vector2(RowWidth, Theme.ControlHeight);
        Label status = UIFactory.CreateLabel(statusRow, "Status", "", Theme.FontSmall, Theme.TextMuted, UIAlign.Start, UIAlign.Start, wrap: true);
        UIFactory.RectOf(status.Object).Place(0, 0, RowWidth, Theme.ControlHeight);
        Buttons(card, out Button start, out Button stop, out Button close);

        StorageJobsPanel jobs = panel.AddComponent<StorageJobsPanel>();
        jobs._closeButton = close;
        jobs._startButton = start;
        jobs._stopButton = stop;
        jobs._sizeDropdown = size;
        jobs._directIoToggle = direct;
        jobs._progressSlider = progress;
        jobs._statusText = status;
        jobs._cells = cells;
        return panel;
    }

    // A heading and a row per preset job: its name, then rw, MB/s, IOPS and the three latencies.
    private static Label[][] Table(SceneObject card)
    {
        // Headings, widths and the texts of each row are matched by position and need the same
        // seven entries. The widths add up to RowWidth: 130 + 60 + 100 + 90 + 80 + 80 + 80 = 620.
        string[] headings = ["job", "rw", "MB/s", "IOPS", "p50 µs", "p99 µs", "p99.9 µs"];
        float[] widths = [130, 60, 100, 90, 80, 80, 80];
        // Rows closer together than the card's controls, so the whole panel fits a laptop's window.
        SceneObject table = UIFactory.CreateRect(card, "Table").Object;
        UIFactory.RectOf(table).Size = new Vector2(RowWidth, 0);
        VerticalLayout lines = table.AddComponent<VerticalLayout>();
        lines.Spacing = 2;
        // The table starts with height 0 and takes its height from its rows, so a longer preset
        // makes it taller.
        lines.FitContent = true;
        // Adds one row under those already there and returns its labels in column order.
        Label[] Line(string name, IReadOnlyList<string> texts, Color32 color)
        {
            SceneObject row = UIFactory.CreateRect(table, name).Object;
            UIFactory.RectOf(row).Size = new Vector2(RowWidth, Theme.FontBody + 6);
            var labels = new Label[texts.Count];
            float x = 0;
            for (int i = 0; i < texts.Count; i++)
            {
                labels[i] = UIFactory.CreateLabel(row, "Cell" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), texts[i], Theme.FontBody, color,
                    i < 2 ? UIAlign.Start : UIAlign.End);
                // The two text columns fill their width from the left; figures align right and end
                // 8 short of the next column. MB/s, for example, starts at 130 + 60 = 190 and is
                // 92 wide, so it ends at 282, and IOPS starts at 290.
                UIFactory.RectOf(labels[i].Object).Place(x, 0, widths[i] - (i < 2 ? 0 : 8), Theme.FontBody + 6);
                x += widths[i];
            }

            return labels;
        }

        // Made first so that it stands on top; its labels are dropped, so row 0 of the result is
        // the first job and not the heading.
        Line("TableHeading", headings, Theme.TextMuted);
        // Spreading the query into an array runs it here, once, and that is what creates the rows.
        // The result is indexed by preset job, then by column, with the five figures shown as
        // dashes at first.
        return [.. StorageJob.Preset.Select((job, i) => Line("Job" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [job.Name, job.AccessName, "–", "–", "–", "–", "–"], Theme.Text))];
    }

    /// <summary>Gives the throttling test (the panel <see cref="BuildThrottlingPercentTest"/> made) the load it starts and asks.</summary>
    public static void Connect(SceneObject throttlingTestPanel, ICpuLoadController screenLoad, Runs.ICpuLoad workers)
    {
        ArgumentNullException.ThrowIfNull(throttlingTestPanel);
        // The panel must carry a ThrottlingTestPanel, as only the throttling build adds one.
        ThrottlingTestPanel test = throttlingTestPanel.GetComponent<ThrottlingTestPanel>()!;
        test._processorController = screenLoad;
        test._load = workers;
    }

    // Each panel covers the tests menu it is opened from.
    private static SceneObject Panel(SceneObject testsScreen, string name, string title, out SceneObject card)
    {
        SceneObject panel = ScreenFrame.Screen(testsScreen, name, title, active: false, out SceneObject body);
        UIFactory.AddImage(panel, Theme.Background);

        card = UIFactory.CreateRect(body, "Card").Object;
        // Four paddings are added because the layout below keeps two on each side: with a padding
        // of 10 the card is 660 wide and its rows still get 620. The height of 0 is replaced by
        // that of the content.
        UIFactory.RectOf(card).Size = new Vector2(RowWidth + (Theme.Padding * 4), 0);
        UIFactory.AddImage(card, Theme.Surface, Theme.CornerRadius * 2);
        VerticalLayout rows = card.AddComponent<VerticalLayout>();
        rows.Padding = UIPadding.All(Theme.Padding * 2);
        rows.Spacing = Theme.Spacing * 2;
        rows.FitContent = true;
        return panel;
    }

    private static void Description(SceneObject card, string text)
    {
        Label label = UIFactory.CreateLabel(card, "Description", text, Theme.FontBody, Theme.TextMuted, UIAlign.Start, UIAlign.Start, wrap: true);
        // The height is fixed and not measured from the text, so a longer description needs a
        // larger value here.
        UIFactory.RectOf(label.Object).Size = new Vector2(RowWidth, 52);
    }

    private static SceneObject Row(SceneObject card, string name, string text)
    {
        SceneObject row = UIFactory.CreateRect(card, name).Object;
        UIFactory.RectOf(row).Size = new Vector2(RowWidth, Theme.ControlHeight);
        Label caption = UIFactory.CreateLabel(row, "Text", text);
        UIFactory.RectOf(caption.Object).Place(0, 0, LabelWidth, Theme.ControlHeight);
        return row;
    }

    /// <summary>
    /// The field starts at 620 - 200 = 420, which lines up with the right edge only in a parent
    /// that is RowWidth wide.
    /// </summary>
    private static void PlaceField(SceneObject field) =>
        UIFactory.RectOf(field).Place(RowWidth - FieldWidth, 0, FieldWidth, Theme.ControlHeight);

    private static Dropdown Options(SceneObject card, string name, string text, string[] captions)
    {
        // The name serves twice: "Percent" names the row, and "PercentDropdown" the control in it.
        Dropdown dropdown = UIFactory.CreateDropdown(Row(card, name, text), name + "Dropdown", placeholder: null);
        PlaceField(dropdown.Object);
        dropdown.AddOptions(captions);
        return dropdown;
    }

    private static Slider Progress(SceneObject card)
    {
        // The range of 0 to 1 only holds until a run sets its own maximum, as
        // TestPanelControls.ResetSlider does. The slider shows progress and takes no input.
        Slider slider = UIFactory.CreateSlider(card, "Progress", 0, 1, 0, wholeNumbers: true);
        UIFactory.RectOf(slider.Object).Size = new Vector2(RowWidth, 20);
        slider.Interactable = false;
        slider.ShowHandle = false;
        return slider;
    }

    // The message's row stays in the layout while the message is hidden, so the buttons below it do
    // not move away from under the pointer when a run starts.
    private static Label Wait(SceneObject card, string text, string rowName = "WaitRow", string labelName = "WaitMessage")
    {
        SceneObject row = UIFactory.CreateRect(card, rowName).Object;
        UIFactory.RectOf(row).Size = new Vector2(RowWidth, Theme.ControlHeight);
        Label label = UIFactory.CreateLabel(row, labelName, text, Theme.FontBody, Theme.Accent);
        UIFactory.RectOf(label.Object).Place(0, 0, RowWidth, Theme.ControlHeight);
        // Hides the label and not its row; TestPanelControls.ShowRunning switches that same label
        // object when a run starts or stops.
        label.Object.SetActive(false);
        return label;
    }

    private static void Buttons(SceneObject card, out Button start, out Button stop, out Button close)
    {
        SceneObject row = UIFactory.CreateRect(card, "Buttons").Object;
        UIFactory.RectOf(row).Size = new Vector2(RowWidth, Theme.ControlHeight);
        HorizontalLayout layout = row.AddComponent<HorizontalLayout>();
        layout.Spacing = Theme.Spacing;
        layout.ControlChildCrossSize = true;
        // The height of 0 is left to the layout, which controls the cross size of its children.
        var size = new Vector2(140, 0);
        // The start and stop buttons take turns in the first place.
        start = UIFactory.CreateButton(row, "StartButton", "Start", ButtonStyle.Primary, size);
        stop = UIFactory.CreateButton(row, "StopButton", "Stop", ButtonStyle.Danger, size);
        // Matches the idle state that ShowRunning sets: start visible, stop hidden. With both
        // active, the layout would place them side by side and push the close button along.
        stop.Object.SetActive(false);
        close = UIFactory.CreateButton(row, "CloseButton", "Close", ButtonStyle.Secondary, size);
    }
}
