using Crestline.Game.Content;
using Crestline.Game.Content.Cars;

namespace Crestline.Game.Presentation;

/// <summary>What the presentation adds to every game: the movable wings of the cars that carry one.</summary>
public static class PresentationParts
{
    public static void Register(CrestlineGame game) => Multiplayer.CarPrefabs.AddPart(game.Host, CarWings.CarPart);
}
