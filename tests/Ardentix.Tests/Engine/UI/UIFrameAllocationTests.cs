using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class UIFrameAllocationTests
{
    /// <summary>Sweeps the pointer back and forth over the widgets with the button held half the time, allocating nothing.</summary>
    private sealed class SweepingPointer : IInputSource
    {
        private int _frame;

        public void Poll(InputState state)
        {
            _frame++;
            var t = (_frame % 120) / 120f;
            state.SetPointerPosition(new Vector2(20 + (t * 1200), 60 + (t * 600)));
            state.SetPointerButton(_frame % 60 < 30);
            if (_frame % 10 == 0)
            {
                state.AddScroll(new Vector2(0, (_frame % 20) == 0 ? 1 : -1));
            }
        }
    }

    [Fact]
    public void A_screen_of_every_widget_allocates_nothing_per_frame_while_the_pointer_moves()
    {
        var bed = new UITestBed();
        var root = bed.Root;
        var panel = UIFactory.CreatePanel(root, "Panel").Rect.Stretch(UIPadding.All(10));
        var column = UIFactory.AddVerticalLayout(panel.Object, 8, UIPadding.All(12));
        column.ControlChildCrossSize = true;
        UIFactory.CreateLabel(panel.Object, "Title", "Max : <color=#4C8DF6>30000</color> <link=\"x\">link</link>").Rect.Size = new Vector2(0, 30);
        UIFactory.CreateButton(panel.Object, "Start", "Start", ButtonStyle.Primary);
        var group = panel.Object.AddComponent<ToggleGroup>();
        UIFactory.CreateToggle(panel.Object, "Tab1", "CPU", ToggleStyle.Tab, group).SetIsOnWithoutNotify(true);
        UIFactory.CreateToggle(panel.Object, "Tab2", "GPU", ToggleStyle.Tab, group);
        UIFactory.CreateToggle(panel.Object, "Check", "Show FPS");
        UIFactory.CreateToggle(panel.Object, "Switch", "Compression", ToggleStyle.Switch);
        UIFactory.CreateSlider(panel.Object, "Threads", 1, 8, 2, wholeNumbers: true);
        var dropdown = UIFactory.CreateDropdown(panel.Object, "Sampling");
        dropdown.AddOptions(["0.25", "0.5"]);
        UIFactory.CreateTextInput(panel.Object, "Minutes", "minutes", digitsOnly: true);
        var scroll = UIFactory.CreateScrollView(panel.Object, "Rows", out var content);
        scroll.Rect.Size = new Vector2(0, 200);
        for (var i = 0; i < 20; i++)
        {
            UIFactory.CreateLabel(UIFactory.CreatePanel(content.Object, $"Row{i}", UITheme.Current.SurfaceRaised).Object, "Text", $"row {i}").Rect.Stretch();
            content.Object.Children[i].GetComponent<UIRect>()!.Size = new Vector2(0, 30);
        }

        var clock = UIFactory.CreateLabel(root, "Clock", "0:00");
        var buffer = new char[8];
        bed.Scene.InputSource = new SweepingPointer();

        void Frame(int i)
        {
            // A label updated every frame from a reused buffer.
            (i / 30 % 60).TryFormat(buffer, out var written);
            clock.SetText(buffer.AsSpan(0, written));
            bed.Host.Loop.RunFrame(1.0 / 60, NullDrawSink.Instance);
        }

        for (var i = 0; i < 240; i++)
        {
            Frame(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 240; i < 1240; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class NullDrawSink : IDrawSink
    {
        public static readonly NullDrawSink Instance = new();

        public void FillRect(RectF rect, Color32 color)
        {
        }

        public void FillRoundedRect(RectF rect, float radius, Color32 color)
        {
        }

        public void StrokeRect(RectF rect, float thickness, Color32 color)
        {
        }

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color)
        {
        }

        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color32 color)
        {
        }

        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize / 2, fontSize);

        public void DrawImage(string imageId, RectF rect, Color32 tint)
        {
        }

        public void PushClip(RectF rect)
        {
        }

        public void PopClip()
        {
        }

        public void DrawParticles(in ParticleDrawRequest request)
        {
        }
    }
}
