/*
 * Feeds pointer, wheel, text and key input to a test host and checks how buttons, panels, sliders,
 * text fields, toggles and scroll views answer. Each test builds a small screen in a loaded scene,
 * then goes through the helpers at the bottom, which set the input state, let UiInput process it
 * and step the host one frame, in that order. Rectangles are placed from the top left as x, y,
 * width, height, and the pointer positions are chosen against them. The last theories check the
 * parsing of injected clicks and keys and need no scene.
 */
using System.Numerics;
using Crestline.Desktop.UI;
using Crestline.Desktop.Window;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;

namespace Crestline.Desktop.Tests;

/// <summary>Pointer and keyboard handling of the UI, driven through the engine's input state without a window.</summary>
public sealed class UiInputTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so host, scene and UI input state do not carry
    /// over from one test to another.
    /// </summary>
    private readonly TestHost t = new();
    private readonly UiInput ui = new();

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        var clicks = 0;
        Button? b = null;
        // The button covers x 100 to 300 and y 100 to 180, so (150, 120) and (160, 130) are inside
        // it and (900, 900) is not.
        t.Load(s => b = UiBuilder.Button(UiBuilder.Screen(s, "C").GameObject, "B", "Go", Anchor.TopLeft, 100, 100, 200, 80, () => clicks++));

        Pointer(new Vector2(150, 120), held: false);
        Assert.True(b!.Hovered);
        Pointer(new Vector2(150, 120), held: true);
        Assert.True(b.Pressed);
        Assert.Equal(0, clicks);
        // The pointer has moved since the press but is still inside, and the click is counted only
        // now, on release.
        Pointer(new Vector2(160, 130), held: false);
        Assert.Equal(1, clicks);
        Assert.False(b.Pressed);

        // Pressed on the button, let go elsewhere: no click, and hover moves off.
        Pointer(new Vector2(150, 120), held: true);
        Pointer(new Vector2(900, 900), held: false);
        Assert.Equal(1, clicks);
        Assert.False(b.Hovered);
    }

    [Fact]
    public void A_panel_drawn_over_a_button_takes_the_click_and_a_clear_or_see_through_one_does_not()
    {
        var clicks = 0;
        Image? cover = null;
        t.Load(s =>
        {
            var root = UiBuilder.Screen(s, "C");
            UiBuilder.Button(root.GameObject, "B", "Go", Anchor.TopLeft, 100, 100, 200, 80, () => clicks++);
            // Created after the button under the same root, so it is drawn later, and its 600 x
            // 600 area hides the whole button from the pointer.
            cover = UiBuilder.Panel(root.GameObject, "Cover", Anchor.TopLeft, 0, 0, 600, 600);
        });

        Click(new Vector2(150, 120));
        Assert.Equal(0, clicks);

        // A visible picture that only informs (a name tag) lets the click through.
        cover!.RaycastTarget = false;
        Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        cover.RaycastTarget = true;
        // Being a raycast target again is not enough to block: a fully transparent panel is passed
        // over, so the count goes from 1 to 2.
        cover.Color = Color.Clear;
        Click(new Vector2(150, 120));
        Assert.Equal(2, clicks);

        // A disabled button neither clicks nor lets the click through.
        cover.GameObject.SetActive(false);
        var button = t.Scene.Find("B")!.GetComponent<Button>()!;
        button.Interactable = false;
        Click(new Vector2(150, 120));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Higher_order_roots_draw_later_and_are_hit_first()
    {
        var hits = new List<string>();
        t.Load(s =>
        {
            var top = UiBuilder.Screen(s, "Top");
            // Top is created before Low, so creation order alone would put it underneath. The test
            // passes only if Order outweighs that.
            top.Order = 5;
            UiBuilder.Button(top.GameObject, "TopButton", "T", Anchor.TopLeft, 0, 0, 300, 300, () => hits.Add("top"));
            var low = UiBuilder.Screen(s, "Low");
            UiBuilder.Button(low.GameObject, "LowButton", "L", Anchor.TopLeft, 0, 0, 300, 300, () => hits.Add("low"));
        });

        var items = UiTree.Collect(t.Host);
        // The collected list runs in drawing order, so a larger index means drawn later and
        // therefore on top.
        Assert.True(items.FindIndex(i => i.Element.Name == "TopButton") > items.FindIndex(i => i.Element.Name == "LowButton"));
        Click(new Vector2(50, 50));
        // Both buttons cover the same area, and the single entry shows that the click stops at the
        // upper one.
        Assert.Equal(new[] { "top" }, hits);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_along_the_track_and_fires_only_on_change()
    {
        Slider? slider = null;
        var seen = new List<float>();
        t.Load(s =>
        {
            slider = UiBuilder.Screen(s, "C").GameObject.CreateChild("S").AddComponent<Slider>();
            // The track runs from x 100 to x 500. A pointer at 200 is a quarter of the way along,
            // which gives 25 on the 0 to 100 range.
            slider.Place(Anchor.TopLeft, 100, 100, 400, 40);
            slider.Min = 0;
            slider.Max = 100;
            slider.WholeNumbers = true;
            slider.ValueChanged += seen.Add;
        });

        Pointer(new Vector2(200, 120), held: true);
        Assert.Equal(25, slider!.Value);
        // Holding still gives 25 again and must not raise the event, as the final list of two
        // values confirms.
        Pointer(new Vector2(200, 120), held: true);
        // x 700 lies beyond the right end at 500. The drag goes on outside the slider, and the
        // value stops at Max.
        Pointer(new Vector2(700, 120), held: true);
        Assert.Equal(100, slider.Value);
        Pointer(new Vector2(700, 120), held: false);
        Assert.Equal(new[] { 25f, 100f }, seen);
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_within_its_limit_and_a_password_shows_stars()
    {
        InputField? field = null;
        string? ended = null;
        t.Load(s =>
        {
            field = UiBuilder.Input(UiBuilder.Screen(s, "C").GameObject, "Pw", "password", Anchor.TopLeft, 100, 100, 400, 60, InputContent.Password, limit: 6);
            field.EndEdit += v => ended = v;
        });

        // Nothing has focus yet, so these letters must be dropped and not kept for the field that
        // is clicked next.
        Type("abc");
        Assert.Equal(string.Empty, field!.Text);

        Click(new Vector2(150, 120));
        Assert.True(field.Focused);
        // Eight characters against a limit of 6: the first six stay and "99" is lost. The stars
        // affect DisplayText alone, while Text keeps the real characters.
        Type("secret99");
        Assert.Equal("secret", field.Text);
        Assert.Equal("******", field.DisplayText);

        // The caret goes from 6 to 5, and Backspace then removes the "e" before it, leaving
        // "secrt" with the caret at 4. Engine.Key is written out because the helper method Key
        // hides the enum's name in expressions here.
        Key(Engine.Key.Left);
        Key(Engine.Key.Backspace);
        Assert.Equal("secrt", field.Text);
        Assert.Equal(4, field.Caret);

        // Enter gives up the focus and hands EndEdit the real text, not the stars, so the "x"
        // typed afterwards has nowhere to go.
        Key(Engine.Key.Enter);
        Assert.False(field.Focused);
        Assert.Equal("secrt", ended);
        Type("x");
        Assert.Equal("secrt", field.Text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_toggles_flip_on_click()
    {
        InputField? field = null;
        Toggle? toggle = null;
        var ends = 0;
        t.Load(s =>
        {
            var root = UiBuilder.Screen(s, "C").GameObject;
            field = UiBuilder.Input(root, "Name", "name", Anchor.TopLeft, 100, 100, 400, 60);
            field.EndEdit += _ => ends++;
            toggle = root.CreateChild("T").AddComponent<Toggle>();
            toggle.Place(Anchor.TopLeft, 100, 300, 60, 60);
        });

        Click(new Vector2(150, 120));
        // One click does two things: it takes the focus from the field, which raises EndEdit once,
        // and it flips the toggle under the pointer.
        Click(new Vector2(120, 320));
        Assert.False(field!.Focused);
        Assert.Equal(1, ends);
        Assert.True(toggle!.IsOn);
        Click(new Vector2(120, 320));
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_wheel_scrolls_a_scroll_view_within_its_content_and_children_move_with_it()
    {
        ScrollView? view = null;
        var clicked = new List<int>();
        t.Load(s =>
        {
            view = UiBuilder.Screen(s, "C").GameObject.CreateChild("List").AddComponent<ScrollView>();
            view.Place(Anchor.TopLeft, 0, 0, 400, 300);
            view.Color = Color.Clear;
            for (var i = 0; i < 10; i++)
            {
                // A copy for each pass. The lambdas would otherwise share the loop variable and
                // report 10 for each row.
                var n = i;
                UiBuilder.Button(view.GameObject, $"Row{i}", $"Row {i}", Anchor.TopLeft, 0, i * 100, 400, 100, () => clicked.Add(n));
            }
        });

        t.Host.Input.PointerPosition = new Vector2(100, 100);
        // Negative values scroll down, 60 units per step here, so -3 gives 180. The pointer is
        // over a row's button, yet the wheel reaches the view around it.
        t.Host.Input.ScrollDelta = -3;
        ui.Process(t.Host);
        t.Step();
        Assert.Equal(180, view!.ScrollOffset);
        t.Host.Input.ScrollDelta = -100;
        ui.Process(t.Host);
        t.Step();
        // Ten rows of 100 in a view 300 high leave 1000 - 300 = 700 to scroll, so the much larger
        // request stops there.
        Assert.Equal(700, view.ScrollOffset);

        // With an offset of 700, y 50 in the view is y 750 in the content, inside Row7, which
        // spans 700 to 800.
        Click(new Vector2(100, 50));
        Assert.Equal(new[] { 7 }, clicked);

        // Rows scrolled out of the view cannot be clicked through its edge.
        Click(new Vector2(100, 350));
        Assert.Equal(new[] { 7 }, clicked);
    }

    [Theory]
    [InlineData("960,540@3", 960f, 540f, 3)]
    [InlineData("10.5,20@1", 10.5f, 20f, 1)]
    public void Injected_click_option_reads_a_point_and_a_frame(string text, float x, float y, int frame)
    {
        var (p, f) = WindowOptions.ParseClick(text);
        Assert.Equal(new Vector2(x, y), p);
        Assert.Equal(frame, f);
    }

    /// <summary>
    /// The cases are a missing frame, a missing y, text in place of numbers, and frame 0, as frames
    /// count from 1.
    /// </summary>
    [Theory]
    [InlineData("960,540")]
    [InlineData("960@3")]
    [InlineData("a,b@3")]
    [InlineData("1,2@0")]
    public void Malformed_injected_click_is_refused(string text) => Assert.Throws<ArgumentException>(() => WindowOptions.ParseClick(text));

    [Theory]
    [InlineData("F1@3", Engine.Key.F1, 3)]
    [InlineData("Escape@10", Engine.Key.Escape, 10)]
    public void Injected_key_option_reads_a_key_name_and_a_frame(string text, Key key, int frame) => Assert.Equal((key, frame), WindowOptions.ParseKey(text));

    /// <summary>
    /// "None" and "7" need refusing on purpose: .NET's enum parsing accepts numeric text, and None
    /// is a name that stands for no key.
    /// </summary>
    [Theory]
    [InlineData("F1")]
    [InlineData("None@2")]
    [InlineData("7@2")]
    [InlineData("Bogus@2")]
    [InlineData("F1@0")]
    public void Malformed_injected_key_is_refused(string text) => Assert.Throws<ArgumentException>(() => WindowOptions.ParseKey(text));

    private void Pointer(Vector2 p, bool held)
    {
        t.Host.Input.SetPointer(p, held);
        ui.Process(t.Host);
        t.Step();
    }

    private void Click(Vector2 p)
    {
        // The first, unheld frame moves the hover to the point before the press, and the last one
        // releases there. A click therefore takes three frames.
        Pointer(p, false);
        Pointer(p, true);
        Pointer(p, false);
    }

    private void Type(string s)
    {
        t.Host.Input.Type(s);
        ui.Process(t.Host);
        t.Step();
    }

    private void Key(Key k)
    {
        t.Host.Input.SetKey(k, true);
        ui.Process(t.Host);
        t.Step();
        // Let go after the frame, so a later call with the same key starts from the released
        // state.
        t.Host.Input.SetKey(k, false);
    }
}
