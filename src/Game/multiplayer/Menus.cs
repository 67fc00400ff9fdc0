#pragma warning disable CS8981 // the game's established lower-case component names
using Crestline.Engine;

namespace Crestline.Game.Multiplayer;

/// <summary>A named panel the menu switcher opens and closes.</summary>
public class Menu : Component
{
    public string menuName = string.Empty;
    public bool open;

    public void Open()
    {
        open = true;
        GameObject.SetActive(true);
    }

    public void Close()
    {
        open = false;
        GameObject.SetActive(false);
    }
}

/// <summary>Switches a lobby scene's panels by name: opening one closes the others. One per host.</summary>
public class menumanager : Component
{
    public readonly List<Menu> menus = new();

    /// <summary>The host's switcher, the one created last.</summary>
    public static menumanager? InstanceOf(GameHost host) => host.Services.TryGet<menumanager>();

    protected override void Awake() => Services.Set(this);

    /// <summary>Opens the menus named <paramref name="menuName"/> (exact match) and closes the other open ones.</summary>
    public void OpenMenu(string menuName)
    {
        foreach (var m in menus)
        {
            if (m.menuName == menuName)
            {
                m.Open();
            }
            else if (m.open)
            {
                CloseMenu(m);
            }
        }
    }

    public void OpenMenu(Menu menu)
    {
        foreach (var m in menus.Where(m => m.open))
        {
            CloseMenu(m);
        }

        menu.Open();
    }

    public void CloseMenu(Menu menu) => menu.Close();
}
