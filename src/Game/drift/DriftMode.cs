namespace Crestline.Game.Drift;

/// <summary>Drift styles a scene can pick; scoring is the same for each.</summary>
public enum DriftMode
{
    Normal = 0,
    Power = 1,
    Delay = 2,
    DelayPower = 3,
}
