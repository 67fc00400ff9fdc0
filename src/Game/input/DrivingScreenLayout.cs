using Crestline.Engine.UI;

namespace Crestline.Game.Controls;

/// <summary>
/// Moves the dashboard and the minimap out of the way of the on-screen controls: with the
/// controls hidden the dashboard takes the bottom right corner and the map the bottom left; with
/// them shown the dashboard sits between the pedals and the map goes under the top left panels.
/// </summary>
public class DrivingScreenLayout : Engine.Component
{
    public TouchControls? touch;
    public UIElement? dashboard;
    public UIElement? minimap;

    // Whichever of the two starts first, the places end up right: the switch also reports its first state.
    protected override void Start()
    {
        if (touch is not null)
        {
            touch.ShownChanged += Place;
            Place(touch.Shown);
        }
    }

    protected override void OnDestroy()
    {
        if (touch is not null)
        {
            touch.ShownChanged -= Place;
        }
    }

    /// <summary>Places both for the controls being <paramref name="controlsShown"/>.</summary>
    public void Place(bool controlsShown)
    {
        if (dashboard is not null)
        {
            var size = dashboard.Size;
            dashboard.Place(controlsShown ? Anchor.Bottom : Anchor.BottomRight, controlsShown ? -140 : -24, -12, size.X, size.Y);
        }

        if (minimap is not null)
        {
            var size = minimap.Size;
            if (controlsShown)
            {
                minimap.Place(Anchor.TopLeft, 40, 160, size.X, size.Y);
            }
            else
            {
                minimap.Place(Anchor.BottomLeft, 40, -40, size.X, size.Y);
            }
        }
    }
}
