using Crestline.Engine;

namespace Crestline.Game.Timing;

/// <summary>Swaps two scene objects when anything enters its volume: shows <see cref="finish"/>, hides <see cref="trigger"/>.</summary>
public class FinishTrigger : Component
{
    public GameObject? finish;
    public GameObject? trigger;

    protected override void OnTriggerEnter(Collider other)
    {
        finish?.SetActive(true);
        trigger?.SetActive(false);
    }
}
