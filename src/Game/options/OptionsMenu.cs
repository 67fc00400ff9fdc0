using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Options;

/// <summary>The options screen's section switcher: arrows step through the eight sections, wrapping round.</summary>
public class OptionsMenu : Component
{
    public static readonly string[] Titles =
    {
        "GRAPHICS", "CONTROLS", "DRIVING ASSISTS", "STEERING", "DASHBOARD", "CAMERA", "SOUND AND MUSIC", "POST PROCESSING",
    };

    /// <summary>The section panels, in the order of <see cref="Titles"/>.</summary>
    public readonly GameObject?[] Sections = new GameObject?[8];

    public int otionselected;
    public Label? title;

    public void next()
    {
        otionselected = (otionselected + 1) % Sections.Length;
        Show();
    }

    public void previous()
    {
        otionselected = (otionselected + Sections.Length - 1) % Sections.Length;
        Show();
    }

    /// <summary>Shows section <paramref name="index"/> (the screen's own start and tests use it).</summary>
    public void ShowSection(int index)
    {
        otionselected = ((index % Sections.Length) + Sections.Length) % Sections.Length;
        Show();
    }

    private void Show()
    {
        for (var i = 0; i < Sections.Length; i++)
        {
            Sections[i]?.SetActive(i == otionselected);
        }

        if (title is not null)
        {
            title.Text = Titles[otionselected];
        }
    }
}
