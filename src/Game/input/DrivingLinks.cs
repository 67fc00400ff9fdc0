using Crestline.Engine.UI;

namespace Crestline.Game.Controls;

/// <summary>The replay recorder as the driving screen uses it: its replay key and its current mode.</summary>
public interface IReplayControl
{
    /// <summary>The recorder's mode; 2 and 3 are its replay (playback) modes. Null when it has none yet.</summary>
    int? CurrentMode { get; }

    /// <summary>Presses the recorder's replay key: start or stop playing back.</summary>
    void PressReplayKey();
}

/// <summary>The driving-aid preset switcher: the current preset's name and interface colour, if any.</summary>
public interface IAidPresetSource
{
    string? CurrentPresetName { get; }

    Color CurrentPresetColor { get; }
}

/// <summary>The chassis details loader's options step, which also shows or hides the gear buttons.</summary>
public interface IDetailsLoad
{
    void DetailsLoad();
}
