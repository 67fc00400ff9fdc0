using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Controls;

/// <summary>
/// The held value of the handbrake button or of a gradual throttle slider, 0 to 1. A button's value
/// rises while held (full in about 0.29 s) and drops at once when let go; a slider gives its
/// position while held and springs back to 0 on release.
/// </summary>
public class Pressing : Component
{
    public const float RiseRate = 3.5f;
    public const float FallRate = 150f;

    /// <summary>A finger is on the control.</summary>
    public bool pressing;

    /// <summary>0 to 1.</summary>
    public float input;

    public Button? button;
    public Slider? slider;

    private bool wasPressed;

    /// <summary>A finger went down on the control.</summary>
    public void OnPointerDown() => pressing = true;

    public void OnPointerUp() => pressing = false;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        slider ??= GetComponent<Slider>();
    }

    protected override void Update()
    {
        // The pointer sets the control's pressed look; its edges are the finger going down and up.
        var sel = (Selectable?)slider ?? button;
        if (sel is not null && sel.Pressed != wasPressed)
        {
            wasPressed = sel.Pressed;
            pressing = wasPressed;
        }

        if (button is not null && !button.Interactable)
        {
            pressing = false;
            input = 0f;
            return;
        }

        if (slider is not null && !slider.Interactable)
        {
            pressing = false;
            input = 0f;
            slider.Value = 0f;
            return;
        }

        if (slider is not null)
        {
            input = pressing ? slider.Value : 0f;
            slider.Value = input;
        }
        else
        {
            input += (pressing ? RiseRate : -FallRate) * Time.DeltaTime;
        }

        input = Math.Clamp(input, 0f, 1f);
    }

    protected override void OnDisable()
    {
        input = 0f;
        pressing = false;
        wasPressed = false;
    }
}
