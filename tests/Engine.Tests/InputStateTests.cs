/*
 * Checks how long each kind of input stays visible. Setters such as SetKey and SetPointer record
 * held state and press or release edges, and EndFrame clears the edges, typed text and scroll
 * while held state and axes stay. Some tests use a bare InputState and call EndFrame themselves;
 * others run a host and log what a component sees in Update, because that is where game code reads
 * input.
 */
using System.Numerics;
using Crestline.Engine.Testing;
using Crestline.Engine.Tests.Support;

namespace Crestline.Engine.Tests;

public sealed class InputStateTests
{
    [Fact]
    public void Key_edges_last_one_frame_and_the_held_state_lasts_until_release()
    {
        var test = new TestHost();
        var seen = new List<string>();
        var log = new CallLog();
        // Each frame adds one entry in the order down/held/up, so the list shows what Update saw
        // and not what is left after the frame.
        test.Load(s => s.CreateObject("Reader").AddRecorder(log).Hooks["Update"] = x =>
            seen.Add($"{x.Input.GetKeyDown(Key.Space)}/{x.Input.GetKey(Key.Space)}/{x.Input.GetKeyUp(Key.Space)}"));
        var input = test.Host.Input;

        input.SetKey(Key.Space, true);
        test.Step();
        input.SetKey(Key.Space, true); // still held: no new edge
        test.Step();
        input.SetKey(Key.Space, false);
        test.Step();
        test.Step();

        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);
    }

    [Fact]
    public void A_host_frame_ends_the_input_frame_itself_so_a_runner_cannot_leave_an_edge_for_the_next_frame()
    {
        // Driven through the bare host, as a window or headless runner does: no test helper ends the frame.
        var host = new GameHost();
        var seen = new List<string>();
        var log = new CallLog();
        host.Scenes.Register("Reader", 0, s => s.CreateObject("Reader").AddRecorder(log).Hooks["Update"] = x =>
            seen.Add($"{x.Input.GetKeyDown(Key.Space)}/{x.Input.PointerPressed}/{x.Input.TypedText}/{x.Input.ScrollDelta}"));
        host.Scenes.LoadScene("Reader");

        host.Input.SetKey(Key.Space, true);
        host.Input.SetPointer(new Vector2(5, 5), true);
        host.Input.Type("x");
        host.Input.ScrollDelta = 2;
        host.Frame(1f / 60f);
        // The host cleared the edges after Update had read them; nothing in this test calls
        // EndFrame.
        Assert.False(host.Input.GetKeyDown(Key.Space));
        Assert.False(host.Input.PointerPressed);
        Assert.Equal(string.Empty, host.Input.TypedText);
        Assert.True(host.Input.GetKey(Key.Space)); // held keys stay held
        host.Frame(1f / 60f);

        // The second entry has nothing between its last two slashes because the typed text is
        // empty by then.
        Assert.Equal(new[] { "True/True/x/2", "False/False//0" }, seen);
    }

    [Fact]
    public void A_tap_within_one_frame_shows_both_edges_in_that_frame()
    {
        var input = new InputState();
        // Both calls fall in one frame, so edges have to be stored as they happen. Comparing the
        // held state at the two ends of the frame would miss the tap, as the key is up at both.
        input.SetKey(Key.A, true);
        input.SetKey(Key.A, false);
        Assert.True(input.GetKeyDown(Key.A));
        Assert.True(input.GetKeyUp(Key.A));
        Assert.False(input.GetKey(Key.A));

        input.SetPointer(new Vector2(10, 20), true);
        input.SetPointer(new Vector2(10, 20), false);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);

        input.EndFrame();
        Assert.False(input.GetKeyDown(Key.A));
        Assert.False(input.GetKeyUp(Key.A));
        Assert.False(input.PointerPressed);
        Assert.False(input.PointerReleased);
    }

    [Fact]
    public void Pad_buttons_axes_and_typed_text_follow_the_frame()
    {
        var input = new InputState();
        input.SetPad(PadButton.South, true);
        // Axis values are limited to 1 at the top, so 3 reads as 1. The trigger's -0.25 comes back
        // unchanged, so triggers are not cut off at 0.
        input.SetPadAxis(PadAxis.LeftX, 3f);
        input.SetPadAxis(PadAxis.RightTrigger, -0.25f);
        input.Type("ab");
        // Text typed in several calls within a frame is joined in call order.
        input.Type("c");
        input.ScrollDelta = 2;
        Assert.True(input.GetPadDown(PadButton.South));
        Assert.Equal(1f, input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(-0.25f, input.GetPadAxis(PadAxis.RightTrigger));
        Assert.Equal("abc", input.TypedText);

        input.EndFrame();
        Assert.False(input.GetPadDown(PadButton.South));
        Assert.True(input.GetPad(PadButton.South));
        // An axis is a position, not an event, so it keeps its last value until it is set again.
        Assert.Equal(1f, input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(string.Empty, input.TypedText);
        Assert.Equal(0f, input.ScrollDelta);

        input.SetPad(PadButton.South, false);
        Assert.False(input.GetPad(PadButton.South));
    }
}
