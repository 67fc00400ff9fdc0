using Crestline.Engine;
using Crestline.Game.Core;

namespace Crestline.Desktop.Window;

/// <summary>Keeps the action map's bindings in the settings store ("input.ACTION" keys) and saves every change.</summary>
public static class ControlBindings
{
    public static void Load(InputActions actions, Prefs prefs, EngineLog log)
    {
        actions.Load(key => prefs.HasKey(key) ? prefs.GetString(key) : null, log.Warning);
        actions.Changed += () => Save(actions, prefs);
    }

    public static void Save(InputActions actions, Prefs prefs) => actions.Save(prefs.SetString);

    /// <summary>Drops every saved binding so the defaults apply again.</summary>
    public static void Reset(InputActions actions, Prefs prefs)
    {
        foreach (var a in Enum.GetValues<GameAction>())
        {
            prefs.DeleteKey(InputActions.PrefsPrefix + a);
        }

        actions.ResetToDefaults();
    }
}
