/*
 * Checks that input scripted on a HeadlessHost reaches the scene with the next stepped frame, and
 * that a press, a release, a key stroke and typed text each show up in one frame only. InputLog
 * joins what Scene.Input reports during OnFrame into one string, and the test compares those
 * strings across three frames.
 */
using System.Numerics;
using Ardentix.Engine;

namespace Ardentix.Tests.Engine;

public class HeadlessInputTests
{
    private sealed class InputLog : Component
    {
        public readonly List<string> Frames = [];

        protected override void OnFrame()
        {
            var input = Scene.Input;
            Frames.Add(string.Join(",",
                input.PointerPosition,
                input.IsPointerDown ? "down" : "up",
                input.PointerPressedThisFrame ? "pressed" : "",
                input.PointerReleasedThisFrame ? "released" : "",
                input.WasKeyPressed(Key.Escape) ? "esc" : "",
                input.TextEntered.ToString()));
        }
    }

    [Fact]
    public void ScriptedInputLandsAtTheNextFrameAndPressesLastOneFrame()
    {
        var host = new HeadlessHost();
        var log = host.Scene.CreateObject("log").AddComponent<InputLog>();

        // One Click spans two frames: pressed in the first, released in the second.
        host.Click(new Vector2(5, 7));
        host.PressKey(Key.Escape);
        host.TypeText("42");
        host.StepFrames(3);

        var p = new Vector2(5, 7).ToString();
        Assert.Equal(
        [
            $"{p},down,pressed,,esc,42",
            $"{p},up,,released,,",
            $"{p},up,,,,",
        ], log.Frames);
        Assert.False(host.Scene.Input.IsKeyDown(Key.Escape));
    }
}
