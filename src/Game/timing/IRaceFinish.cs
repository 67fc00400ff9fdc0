namespace Crestline.Game.Timing;

/// <summary>What the result screens ask of the car at the end of an event.</summary>
public interface IRaceFinish
{
    /// <summary>Freezes the car, hides the driving buttons and stops the engine.</summary>
    void end();

    /// <summary>Hides the dashboard.</summary>
    void Hide();
}
