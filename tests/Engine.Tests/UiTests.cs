/*
 * Checks the UI components without drawing anything: clicks, value changes, text editing, layout
 * rectangles, visibility and colour parsing. Each test creates elements in the scene of a shared
 * host field, drives them through the calls a user action or a script would make, and compares
 * return values, recorded events or rectangles. Change events are collected into lists and
 * compared whole, so a missing, extra or reordered report fails the test. Layout numbers rest on a
 * 1920 by 1080 reference screen whose y axis points down.
 */
using System.Numerics;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;

namespace Crestline.Engine.Tests;

/// <summary>A screen component with handlers bound by name, as scene data binds them.</summary>
public sealed class Screen : Component
{
    public List<string> Pressed { get; } = new();

    public void Sprint1ACH111() => Pressed.Add(nameof(Sprint1ACH111));

    public void Cancel() => Pressed.Add(nameof(Cancel));

    /// <summary>
    /// Throws on purpose, to show that one bad handler does not stop the handlers after it.
    /// </summary>
    public void Broken() => throw new InvalidOperationException("handler broke");

    /// <summary>
    /// Public and without parameters like the handlers above, so its return type is what makes
    /// binding fail.
    /// </summary>
    public int Answer() => 42;
}

public sealed class UiTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so elements and log entries do not leak
    /// from one case to another.
    /// </summary>
    private readonly TestHost test = new();

    /// <summary>
    /// Without a parent the component gets a new object in the scene; with one, the object is
    /// created as a child, so it takes part in the parent's layout and visibility.
    /// </summary>
    private T Create<T>(string name, GameObject? parent = null)
        where T : Component, new() =>
        parent is null ? test.Scene.Create<T>(name) : parent.CreateChild(name).AddComponent<T>();

    /// <summary>
    /// The first row has every condition met and each other row breaks exactly one, so a failure
    /// points at the condition that was ignored.
    /// </summary>
    [Theory]
    // object active, component enabled, interactable, parent active -> handlers run
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(true, true, true, false, false)]
    public void A_button_runs_its_handlers_only_when_visible_and_interactable(bool active, bool enabled, bool interactable, bool parentActive, bool runs)
    {
        var panel = test.Scene.CreateObject("Panel");
        var button = Create<Button>("Go", panel);
        var clicks = 0;
        button.OnClick(() => clicks++);
        button.GameObject.SetActive(active);
        button.Enabled = enabled;
        button.Interactable = interactable;
        panel.SetActive(parentActive);

        Assert.Equal(runs, button.Click());
        button.PointerClick();
        // Click and PointerClick must obey the same conditions, so the handler runs twice or not
        // at all.
        Assert.Equal(runs ? 2 : 0, clicks);
        Assert.Equal(runs, button.CanInteract);
    }

    /// <summary>
    /// A bound method is listed under its own name and a lambda under the label passed with it.
    /// Clicking after ClearHandlers must leave the two recorded presses unchanged.
    /// </summary>
    [Fact]
    public void Handlers_bound_by_name_run_in_the_order_they_were_added()
    {
        var screen = test.Scene.Create<Screen>("UIRaceselection");
        var button = Create<Button>("Sprint A");
        var order = new List<string>();
        button.Bind(screen, nameof(Screen.Sprint1ACH111));
        button.OnClick(() => order.Add("lambda"), "Sound");
        button.Bind(screen, nameof(Screen.Cancel));

        Assert.Equal(new[] { "Sprint1ACH111", "Sound", "Cancel" }, button.HandlerNames);
        button.Click();
        Assert.Equal(new[] { "Sprint1ACH111", "Cancel" }, screen.Pressed);
        Assert.Equal(new[] { "lambda" }, order);

        button.ClearHandlers();
        button.Click();
        Assert.Equal(2, screen.Pressed.Count);
    }

    [Theory]
    [InlineData("NoSuchHandler")]
    [InlineData("Answer")] // returns a value: not a handler
    public void Binding_a_name_that_is_not_a_handler_is_refused(string name)
    {
        var screen = test.Scene.Create<Screen>("Screen");
        var button = Create<Button>("B");
        // The name is checked when it is bound, not at the first click, and the refused binding
        // leaves no entry behind.
        Assert.Throws<MissingMethodException>(() => button.Bind(screen, name));
        Assert.Empty(button.HandlerNames);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_one_still_runs()
    {
        var screen = test.Scene.Create<Screen>("Screen");
        var button = Create<Button>("B");
        button.Bind(screen, nameof(Screen.Broken)).Bind(screen, nameof(Screen.Cancel));
        // Click reports that the handlers were run, not that they all succeeded, so it returns
        // true although the first one threw.
        Assert.True(button.Click());
        Assert.Equal(new[] { "Cancel" }, screen.Pressed);
        Assert.True(test.Host.Log.Contains("Button 'B' handler Broken failed", LogLevel.Error));
    }

    [Fact]
    public void A_slider_reports_only_real_changes_clamped_to_its_range()
    {
        var slider = Create<Slider>("Volume");
        slider.Min = 0;
        slider.Max = 10;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // Reports follow the stored value, not the assigned one: 12 is stored as 10 and reported,
        // then 15 also becomes 10 and stays silent. Normalized 0.5 stands for 5 on the 0 to 10
        // range.
        slider.Value = 3;
        slider.Value = 3;
        slider.Value = 12;
        slider.Value = 15;
        slider.Value = -1;
        slider.Normalized = 0.5f;
        slider.SetWithoutNotify(7);
        // The silent set already stored 7, so assigning 7 again is no change and adds no report.
        slider.Value = 7;
        Assert.Equal(new[] { 3f, 10f, 0f, 5f }, seen);
        Assert.Equal(7f, slider.Value);
        Assert.Equal(0.7f, slider.Normalized, 5);

        // Rounding comes before the comparison: 7.4 becomes 7, which is already stored, while 8.6
        // becomes 9 and is reported.
        slider.WholeNumbers = true;
        slider.Value = 7.4f;
        slider.Value = 8.6f;
        Assert.Equal(new[] { 3f, 10f, 0f, 5f, 9f }, seen);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_only_when_interactable_and_reports_changes()
    {
        var toggle = Create<Toggle>("Sound");
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;

        // The toggle starts off, so this click reports true, the assignment after it changes
        // nothing, and the second click reports false. The click while not interactable and the
        // silent set add no report, though the latter still turns it on.
        toggle.PointerClick();
        toggle.IsOn = true;
        toggle.PointerClick();
        toggle.Interactable = false;
        toggle.PointerClick();
        toggle.SetWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void An_input_field_holds_at_most_its_limit_and_typing_at_the_limit_loses_nothing()
    {
        var field = Create<InputField>("Name");
        field.CharacterLimit = 5;
        field.Insert("abcdefg");
        Assert.Equal("abcde", field.Text);
        Assert.Equal(5, field.Caret);

        // Typing in the middle of a full field is refused: the end of the text is not cut away.
        field.Caret = 1;
        field.Insert("X");
        Assert.Equal("abcde", field.Text);
        Assert.Equal(1, field.Caret);

        // Removes the "a" before the caret and so frees one place, which is why the next insert
        // keeps just the "X" of "XYZ".
        field.Backspace();
        Assert.Equal("bcde", field.Text);
        Assert.Equal(0, field.Caret);
        field.Insert("XYZ");
        Assert.Equal("Xbcde", field.Text);
        Assert.Equal(1, field.Caret);

        // Assigning the whole text cuts it at the limit too, unlike an insert into a full field,
        // which is refused.
        field.Text = "1234567";
        Assert.Equal("12345", field.Text);
    }

    [Fact]
    public void An_input_field_edits_at_the_caret_and_reports_changes()
    {
        var field = Create<InputField>("Mail");
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        string? submitted = null;
        field.EndEdit += t => submitted = t;

        field.Insert("ac");
        field.Caret = 1;
        field.Insert("b");
        Assert.Equal("abc", field.Text);
        Assert.Equal(2, field.Caret);

        field.Caret = 0;
        // Must not raise ValueChanged either; the list at the end has no entry for it.
        field.Backspace(); // nothing before the caret
        field.Caret = 3;
        field.Backspace();
        Assert.Equal("ab", field.Text);
        Assert.Equal(2, field.Caret);

        // Line breaks are dropped from the inserted text, and the whole insert counts as one
        // change.
        field.Insert("line\r\nbreak");
        Assert.Equal("ablinebreak", field.Text);

        // Focus is set first so that the check after SubmitEdit shows the call clearing it.
        // EndEdit receives the final text.
        field.Focused = true;
        field.SubmitEdit();
        Assert.False(field.Focused);
        Assert.Equal("ablinebreak", submitted);
        Assert.Equal(new[] { "ac", "abc", "ab", "ablinebreak" }, changes);
    }

    /// <summary>
    /// Integer fields drop letters and keep a minus sign just at the front, so "4-5" becomes "45".
    /// A password shows one star per character while Text still holds what was typed.
    /// </summary>
    [Theory]
    [InlineData(InputContent.Password, "secret", "******")]
    [InlineData(InputContent.Standard, "secret", "secret")]
    [InlineData(InputContent.Email, "a@b.c", "a@b.c")]
    [InlineData(InputContent.Integer, "-12a3", "-123")]
    [InlineData(InputContent.Integer, "4-5", "45")]
    public void What_an_input_field_shows_follows_its_content_type(InputContent content, string typed, string shown)
    {
        var field = Create<InputField>("Field");
        field.Content = content;
        field.Insert(typed);
        Assert.Equal(shown, field.DisplayText);
        if (content == InputContent.Password)
        {
            Assert.Equal(typed, field.Text);
        }
    }

    [Fact]
    public void A_click_on_an_input_field_focuses_it_with_the_caret_at_the_end()
    {
        var field = Create<InputField>("Field");
        field.Text = "hello";
        // Moved away from the end, so the click itself has to bring the caret to 5.
        field.Caret = 0;
        field.PointerClick();
        Assert.True(field.Focused);
        Assert.Equal(5, field.Caret);

        var off = Create<InputField>("Off");
        off.Interactable = false;
        off.PointerClick();
        Assert.False(off.Focused);
    }

    /// <summary>
    /// The anchor picks the matching point of both screen and element, and x and y are added to it.
    /// Center gives (1920 - 200) / 2 = 860 and (1080 - 40) / 2 = 520; TopRight with x = -10 gives
    /// 1920 - 200 - 10 = 1710.
    /// </summary>
    [Theory]
    [InlineData(Anchor.TopLeft, 10, 20, 10, 20)]
    [InlineData(Anchor.Top, 0, 0, 860, 0)]
    [InlineData(Anchor.TopRight, -10, 5, 1710, 5)]
    [InlineData(Anchor.Left, 0, 0, 0, 520)]
    [InlineData(Anchor.Center, 0, 0, 860, 520)]
    [InlineData(Anchor.Center, 100, -50, 960, 470)]
    [InlineData(Anchor.Right, 0, 0, 1720, 520)]
    [InlineData(Anchor.BottomLeft, 0, 0, 0, 1040)]
    [InlineData(Anchor.Bottom, 0, -10, 860, 1030)]
    [InlineData(Anchor.BottomRight, 0, 0, 1720, 1040)]
    public void Anchors_place_an_element_on_the_reference_screen(Anchor anchor, float x, float y, float left, float top)
    {
        var e = Create<Image>("E");
        e.Place(anchor, x, y, 200, 40);
        Assert.Equal(new Rect(left, top, 200, 40), e.ScreenRect);
    }

    [Fact]
    public void A_child_element_is_placed_inside_its_parents_rectangle()
    {
        var panel = Create<Image>("Panel");
        panel.Place(Anchor.Center, 0, 0, 400, 200); // 760,440 .. 1160,640
        var holder = panel.GameObject.CreateChild("Holder"); // no element of its own: passes through
        var child = holder.CreateChild("Close").AddComponent<Button>();
        // Measured from the panel's right edge at 1160 and top at 440: 1160 - 50 - 5 = 1105 and
        // 440 + 5 = 445.
        child.Place(Anchor.TopRight, -5, 5, 50, 50);
        Assert.Equal(new Rect(1105, 445, 50, 50), child.ScreenRect);

        var fill = Create<Image>("Fill", panel.GameObject);
        // With Stretch the four numbers are insets from left, top, right and bottom, not a
        // position and size: the width is 400 - 10 - 30 = 360 and the height 200 - 20 - 40 = 140.
        fill.Place(Anchor.Stretch, 10, 20, 30, 40);
        Assert.Equal(new Rect(770, 460, 360, 140), fill.ScreenRect);

        var full = Create<Image>("Full");
        full.Place(Anchor.Stretch, 0, 0, 0, 0);
        Assert.Equal(new Rect(0, 0, UIElement.ReferenceWidth, UIElement.ReferenceHeight), full.ScreenRect);
        Assert.True(full.ScreenRect.Contains(new Vector2(1919, 1079)));
        Assert.False(child.ScreenRect.Contains(new Vector2(1000, 500)));
    }

    [Fact]
    public void An_element_is_visible_while_its_object_and_parents_are_active_and_it_is_enabled()
    {
        var panel = Create<Image>("Panel");
        var label = Create<Label>("Title", panel.GameObject);
        Assert.True(label.Visible);
        panel.GameObject.SetActive(false);
        Assert.False(label.Visible);
        // The panel is switched back on first, so the label's own Enabled flag is the one thing
        // left that can hide it.
        panel.GameObject.SetActive(true);
        label.Enabled = false;
        Assert.False(label.Visible);
    }

    /// <summary>
    /// Version tells whether the shapes have changed. Rotation leaves it alone because a turn does
    /// not alter the stored commands.
    /// </summary>
    [Fact]
    public void A_drawing_counts_each_change_to_its_shapes_but_not_a_turn()
    {
        var d = Create<Drawing>("Chart");
        var redrawn = d.Version;
        d.Clear();
        d.Fan(new[] { Vector2.Zero, new Vector2(10, 0), new Vector2(10, 10) }, Color.White);
        d.Strip(new[] { Vector2.Zero, new Vector2(0, 10), new Vector2(10, 0), new Vector2(10, 10) }, Color.White);
        Assert.True(d.Version > redrawn);

        // A filled shape needs three corners; fewer draw nothing and change nothing.
        var seen = d.Version;
        d.Fan(new[] { Vector2.Zero, Vector2.One }, Color.White);
        d.Strip(new[] { Vector2.Zero, Vector2.One }, Color.White);
        d.Rotation = 45f;
        Assert.Equal(seen, d.Version);
        // Just the two valid shapes are stored, in call order; the two-point calls left no
        // command. The strip's count of 4 is its number of points.
        Assert.Equal(new[] { DrawKind.Fan, DrawKind.Strip }, d.Commands.Select(c => c.Kind));
        Assert.Equal(4, d.Commands[1].Count);
    }

    /// <summary>
    /// The leading # is optional and case does not matter. Six digits mean full opacity, and eight
    /// put alpha last, so 40 hex is 64. A wrong length or a non-hex digit gives null, which the
    /// rows mark with an alpha of 0.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800040", 255, 128, 0, 64)]
    [InlineData("#12345", 0, 0, 0, 0)]
    [InlineData("#GGHHII", 0, 0, 0, 0)]
    public void Colours_parse_from_hex(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);
        if (a == 0)
        {
            Assert.Null(c);
        }
        else
        {
            Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), c);
        }
    }
}
