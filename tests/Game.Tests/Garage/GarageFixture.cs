/*
 * Puts the garage scene on a GameFixture and gives tests lookups by object name and a one-key
 * press. The constructor registers the in-memory backend and the screen registry as services, and
 * Open then loads the scene, so wallet amounts, user data and registered screens belong between
 * the two. The lookups search the scene on each call and hold no cached object.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Garage;

namespace Crestline.Game.Tests.Garage;

/// <summary>The garage scene on a headless host with an in-memory wallet and a screen registry of its own.</summary>
public sealed class GarageFixture : IDisposable
{
    public GarageFixture(Action<GameFixture, WalletBackend>? before = null)
    {
        Game = new GameFixture();
        Backend = new WalletBackend(Game.Host);
        Game.Host.Services.Set<Crestline.Game.Platform.IGameBackend>(Backend);
        Game.Host.Services.Set(Screens);
        // Runs after both services are set, so the callback can fill the backend or replace a
        // service before Open loads the scene.
        before?.Invoke(Game, Backend);
    }

    public GameFixture Game { get; }

    public WalletBackend Backend { get; }

    public GarageScreenRegistry Screens { get; } = new();

    public CarSelector Selector => Game.Host.Scenes.FindObjectOfType<CarSelector>(true)!;

    public GarageHub Hub => Game.Host.Scenes.FindObjectOfType<GarageHub>(true)!;

    public void Open()
    {
        Game.Test.Load(GarageScene.Build);
        Game.Test.Step();
        Game.Test.Step();
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so tests rely on unique object
    /// names.
    /// </summary>
    public GameObject Obj(string name) => Game.Host.Scenes.Active.AllObjects.Single(o => o.Name == name);

    public Button Button(string name) => Obj(name).GetComponent<Button>()!;

    public string Text(string name) => Obj(name).GetComponent<Label>()!.Text;

    public bool Shown(string name) => Obj(name).ActiveInHierarchy;

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key)
    {
        Game.Host.Input.SetKey(key, true);
        Game.Test.Step();
        Game.Host.Input.SetKey(key, false);
        Game.Test.Step();
    }

    public void Dispose() => Game.Dispose();
}
