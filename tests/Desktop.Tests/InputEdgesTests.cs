/*
 * Checks how presses queued by window callbacks are merged with the state polled once a frame, so
 * that a tap shorter than a frame still counts. Pointer tests queue edges and call Poll, which
 * applies them, empties the queue, runs the UI and steps the host; the key test calls ApplyKey
 * directly. The last two tests look up GLFW's callback setters in an ELF symbol table and check
 * that other files are refused.
 */
using System.Numerics;
using Crestline.Desktop.UI;
using Crestline.Desktop.Window;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;

namespace Crestline.Desktop.Tests;

/// <summary>Presses and releases the window reported between two polls, replayed into the input frame.</summary>
public sealed class InputEdgesTests
{
    /// <summary>
    /// Inside the button from LoadButton, which spans 100 to 300 across and 100 to 180 down.
    /// </summary>
    private static readonly Vector2 OnButton = new(150, 120);
    private readonly TestHost t = new();
    private readonly UiInput ui = new();
    private readonly InputEdges edges = new();

    [Fact]
    public void A_press_and_release_between_two_polls_is_one_click_though_the_polled_button_reads_up()
    {
        var clicks = LoadButton();
        Poll(downNow: false);

        edges.Mouse(InputEdges.LeftButton, true);
        edges.Mouse(InputEdges.LeftButton, false);
        Poll(downNow: false);
        Assert.Equal(1, clicks());
        // The queued press made the click, but the held state after the frame follows the poll,
        // which says up.
        Assert.False(t.Host.Input.PointerHeld);

        // Nothing queued, nothing held: no second click from stale edges.
        Poll(downNow: false);
        Assert.Equal(1, clicks());
        Assert.Equal(0, edges.Count);
    }

    [Fact]
    public void Without_edges_the_polled_state_alone_makes_a_click_over_two_frames()
    {
        var clicks = LoadButton();
        Poll(downNow: false);
        Poll(downNow: true);
        // A press alone is no click; it fires on the release in the next poll.
        Assert.Equal(0, clicks());
        Poll(downNow: false);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_press_seen_by_both_the_edge_and_the_poll_is_one_press_and_a_right_button_is_not_the_pointer()
    {
        var clicks = LoadButton();
        Poll(downNow: false);

        edges.Mouse(1, true);
        edges.Mouse(1, false);
        Poll(downNow: false);
        Assert.Equal(0, clicks());

        edges.Mouse(InputEdges.LeftButton, true);
        Assert.True(Poll(downNow: true));
        Assert.True(t.Host.Input.PointerHeld);
        edges.Mouse(InputEdges.LeftButton, false);
        Assert.False(Poll(downNow: false));
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// The columns are queued edges, polled state, then expected pressed, released and held. In the
    /// last row down, up, down gives both a press and a release in one frame, and the key ends
    /// held.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false }, false, true, true, false)] // a tap inside one frame
    [InlineData(new[] { true }, true, true, false, true)] // pressed and still held
    [InlineData(new bool[0], true, true, false, true)] // no callback, the poll alone
    [InlineData(new[] { true, false, true }, true, true, true, true)] // tap, then down again
    public void Key_edges_reach_the_frame(bool[] queued, bool downNow, bool pressed, bool released, bool held)
    {
        const int codeOfR = 82;
        foreach (var down in queued)
        {
            edges.Key(codeOfR, down);
        }

        // Another key's edges do not leak onto this one.
        edges.Key(83, true);
        var input = t.Host.Input;
        edges.ApplyKey(input, codeOfR, Key.R, downNow);
        edges.Clear();
        // No step runs after ApplyKey, so these reads still see the edges of this frame.
        Assert.Equal(pressed, input.GetKeyDown(Key.R));
        Assert.Equal(released, input.GetKeyUp(Key.R));
        Assert.Equal(held, input.GetKey(Key.R));
    }

    [Fact]
    public void Raylibs_own_library_names_the_glfw_setters_in_its_symbol_table()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Read(lib, "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "GetWindowHandle", "noSuchSymbol");
        // A name that is not in the table is left out of the result instead of raising an error.
        // Ordinal order puts the capital G first.
        Assert.Equal(new[] { "GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback" }, found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0ul, v));
    }

    [Fact]
    public void A_file_that_is_not_a_library_is_refused_with_a_reason()
    {
        var f = Path.GetTempFileName();
        try
        {
            // The text is longer than 64 bytes, so the refusal has to come from its content and
            // not from a short read.
            File.WriteAllText(f, "not a library at all, but long enough to hold a header of sixty-four bytes");
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(f, "glfwSetKeyCallback"));
        }
        finally
        {
            File.Delete(f);
        }
    }

    /// <summary>
    /// Returns a function over the captured counter, so a test reads the current count each time.
    /// </summary>
    private Func<int> LoadButton()
    {
        var clicks = 0;
        t.Load(s => UiBuilder.Button(UiBuilder.Screen(s, "C").GameObject, "B", "Go", Anchor.TopLeft, 100, 100, 200, 80, () => clicks++));
        return () => clicks;
    }

    /// <summary>
    /// Edges must be applied before the UI runs, or it would miss the tap, and cleared afterwards
    /// so they do not count again in the next poll. Returns whether the pointer went down in this
    /// poll.
    /// </summary>
    private bool Poll(bool downNow)
    {
        var wentDown = edges.ApplyPointer(t.Host.Input, OnButton, downNow);
        edges.Clear();
        ui.Process(t.Host);
        t.Step();
        return wentDown;
    }
}
