/*
 * Keeps pointer and focus state between frames and turns each frame's input into calls on the
 * controls. Process finds the control under the pointer, then handles hover, press, drag, release
 * and scrolling in that order, and last lets Type pass the keys to the focused field. pressedOn
 * and dragging live from press to release; Focused lasts until the edit is submitted or the field
 * goes away.
 */
using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Desktop.UI;

/// <summary>
/// Turns the pointer and keyboard of <see cref="InputState"/> into UI events: hover and pressed
/// looks, clicks (press and release on the same control), slider drags, wheel scrolling, and typing
/// into the focused text input. Runs once per frame before the game's frame, on the main thread.
/// </summary>
public sealed class UiInput
{
    private Selectable? hovered;
    private Selectable? pressedOn;
    private Slider? dragging;

    public InputField? Focused { get; private set; }

    /// <summary>Pixels per wheel notch, in reference pixels.</summary>
    public float ScrollStep { get; set; } = 60f;

    public void Process(GameHost host) => Process(host.Input, UiTree.Collect(host));

    public void Process(InputState input, IReadOnlyList<UiItem> items)
    {
        var p = input.PointerPosition;
        var hit = UiTree.HitTest(items, p);
        // A field that is destroyed or hidden loses the focus without SubmitEdit.
        if (Focused is { } f && (f.IsDestroyed || !f.Visible))
        {
            Focused = null;
        }

        if (hovered != hit)
        {
            if (hovered is not null)
            {
                hovered.Hovered = false;
            }

            hovered = hit;
        }

        if (hit is not null)
        {
            hit.Hovered = true;
        }

        if (input.PointerPressed)
        {
            pressedOn = hit;
            if (hit is not null)
            {
                hit.Pressed = true;
            }

            if (Focused is not null && hit != Focused)
            {
                // Focused is cleared before SubmitEdit, so code run by the submit already sees no
                // focused field.
                var was = Focused;
                Focused = null;
                was.SubmitEdit();
            }

            dragging = hit as Slider;
        }

        // The press and release frames count too, so a short click also moves the slider. For a
        // slider at 100 and 200 wide, a pointer at 150 gives 0.25.
        if (dragging is not null && (input.PointerHeld || input.PointerPressed || input.PointerReleased))
        {
            var rect = items.FirstOrDefault(i => i.Element == dragging).Rect;
            if (rect.Width > 0)
            {
                dragging.Normalized = (p.X - rect.X) / rect.Width;
            }
        }

        if (input.PointerReleased)
        {
            var target = pressedOn;
            pressedOn = null;
            dragging = null;
            if (target is not null)
            {
                target.Pressed = false;
                // A release away from the pressed control drops the press without a click.
                if (target == hit && !target.IsDestroyed)
                {
                    target.PointerClick();
                    if (target is InputField field && field.Focused)
                    {
                        Focused = field;
                    }
                }
            }
        }

        if (input.ScrollDelta != 0 && UiTree.ScrollTarget(items, p) is { } view)
        {
            // Content of 500 in a view of 300 scrolls from 0 to 200; content that fits gives 0 and
            // stays put.
            var max = Math.Max(0f, UiTree.ContentHeight(view) - view.ScreenRect.Height);
            view.ScrollOffset = Math.Clamp(view.ScrollOffset - (input.ScrollDelta * ScrollStep), 0f, max);
        }

        Type(input);
    }

    private void Type(InputState input)
    {
        var f = Focused;
        if (f is null)
        {
            return;
        }

        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            f.Insert(typed);
        }

        if (input.GetKeyDown(Key.Backspace))
        {
            f.Backspace();
        }

        if (input.GetKeyDown(Key.Delete) && f.Caret < f.Text.Length)
        {
            // Kept and put back in case setting Text moves the caret: Delete at 1 in "abc" leaves
            // "ac" with the caret still at 1.
            var caret = f.Caret;
            f.Text = f.Text.Remove(caret, 1);
            f.Caret = caret;
        }

        if (input.GetKeyDown(Key.Left))
        {
            f.Caret = Math.Max(0, f.Caret - 1);
        }

        if (input.GetKeyDown(Key.Right))
        {
            f.Caret = Math.Min(f.Text.Length, f.Caret + 1);
        }

        if (input.GetKeyDown(Key.Home))
        {
            f.Caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            f.Caret = f.Text.Length;
        }

        // Escape submits the edit just as Enter and Tab do.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab))
        {
            Focused = null;
            f.SubmitEdit();
        }
    }
}
