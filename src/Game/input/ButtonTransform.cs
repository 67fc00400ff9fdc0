/*
 * Each Update compares the element's pressed state with that of the previous frame and turns a
 * change into OnPointerDown or OnPointerUp. Between the two, the element follows the pointer at
 * the offset taken on the press.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Controls;

/// <summary>Lets the player drag a control of the layout editor with a finger.</summary>
public class ButtonTransform : Component
{
    public bool dragging;
    public Vector2 offset;

    private UIElement? element;
    private Selectable? control;
    private bool wasPressed;

    /// <summary>Finger down: keep the grab point under the finger.</summary>
    public void OnPointerDown()
    {
        if (element is null)
        {
            return;
        }

        // Grabbing at (130, 90) an element placed at (100, 80) gives the offset (30, 10); a
        // pointer at (200, 100) then puts it at (170, 90).
        offset = Input.PointerPosition - element.Position;
        dragging = true;
    }

    public void OnPointerUp() => dragging = false;

    protected override void Awake()
    {
        element = GetComponent<UIElement>();
        // An element that is no Selectable leaves this null, and Update then reads it as not
        // pressed.
        control = element as Selectable;
    }

    protected override void Update()
    {
        var pressed = control?.Pressed ?? false;
        if (pressed && !wasPressed)
        {
            OnPointerDown();
        }
        else if (!pressed && wasPressed)
        {
            OnPointerUp();
        }

        wasPressed = pressed;
        if (dragging && element is not null)
        {
            var p = Input.PointerPosition;
            element.Position = new Vector2(p.X - offset.X, p.Y - offset.Y);
        }
    }
}
