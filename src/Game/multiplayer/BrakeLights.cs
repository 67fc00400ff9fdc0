using Crestline.Engine;
using Crestline.Game.Platform;
using Crestline.Game.Presentation;
using Crestline.Vehicle;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// The car's own visual effects (tyre marks and smoke) run only on the owner's copy: they read the
/// car's own physics, which another player's copy only follows and does not simulate.
/// </summary>
public class BrakeLights : Component
{
    /// <summary>The effect components switched on for the owner only; the car's tyre marks and smoke emitter unless set.</summary>
    public List<Component> effects = new();

    protected override void Start()
    {
        if (effects.Count == 0)
        {
            if (GetComponent<TyreMarks>() is { } marks)
            {
                effects.Add(marks);
            }

            effects.AddRange(GetComponentsInChildren<GroundParticleEmitter>(true));
        }

        var view = GetComponent<NetworkView>();
        var mine = view is null || !view.IsAssigned || view.IsMine;
        foreach (var e in effects.Where(e => !e.IsDestroyed))
        {
            e.Enabled = mine;
        }
    }
}
