/*
 * Drives the key-binding screen through a test host and checks that one change reaches the label,
 * the live actions and the saved preferences. The constructor loads bindings from a new temp
 * folder before it installs the overlay, so each test starts from the defaults. Press and
 * ClickButton set raw input and step the host.
 */
using Crestline.Desktop.UI;
using Crestline.Desktop.Window;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;
using Crestline.Game.Core;

namespace Crestline.Desktop.Tests;

public sealed class ControlsOverlayTests : IDisposable
{
    private readonly TempDir temp = new("controls");
    private readonly TestHost t = new();
    private readonly GameStores stores;
    private readonly ControlsOverlay overlay;
    private readonly InputActions actions;

    public ControlsOverlayTests()
    {
        stores = new GameStores(temp.Path, t.Host.Log, writeThrough: true);
        actions = InputActions.Of(t.Host);
        ControlBindings.Load(actions, stores.Prefs, t.Host.Log);
        t.Load(_ => { });
        overlay = ControlsOverlay.Install(t.Host, stores.Prefs);
    }

    public void Dispose() => temp.Dispose();

    [Fact]
    public void F1_opens_the_screen_and_change_binds_the_next_key_and_saves_it()
    {
        Press(Key.F1);
        Assert.True(overlay.IsOpen);
        var label = t.Host.Scenes.Persistent.Find("KeysHandbrakeFalse")!.GetComponent<Label>()!;
        Assert.Equal("Key:Space   Pad:South", label.Text);

        ClickButton("ChangeHandbrakeFalse");
        // The flag matches the button name's suffix: False here, True for the negative direction
        // of Steer below.
        Assert.Equal((GameAction.Handbrake, false), overlay.Listening);
        Press(Key.H);
        Assert.Null(overlay.Listening);
        Assert.Equal("Key:H   Pad:South", label.Text);
        Assert.Equal("Key:H,Pad:South", stores.Prefs.GetString("input.Handbrake"));

        // Steering left takes the key as the negative direction.
        ClickButton("ChangeSteerTrue");
        Press(Key.J);
        // Press has already let J go, so it is held again here; the value is read without a step.
        t.Host.Input.SetKey(Key.J, true);
        Assert.Equal(-1f, actions.Value(GameAction.Steer));
    }

    [Fact]
    public void Escape_cancels_a_change_and_reset_puts_the_defaults_back()
    {
        actions.Rebind(GameAction.Pause, InputBinding.Of(Key.K));
        Press(Key.F1);
        ClickButton("ChangePauseFalse");
        Press(Key.Escape);
        Assert.Null(overlay.Listening);
        // K is not a default for Pause, so finding it shows that Escape was neither bound nor
        // cleared the old key.
        Assert.Contains(InputBinding.Of(Key.K), actions.Bindings(GameAction.Pause));

        ClickButton("Reset");
        Assert.Equal(InputActions.Defaults[GameAction.Pause], actions.Bindings(GameAction.Pause));
        Assert.Equal("Key:P,Pad:Start", stores.Prefs.GetString("input.Pause"));

        // A reloaded game reads the saved bindings back.
        var again = new InputActions(new InputState());
        again.Load(k => stores.Prefs.HasKey(k) ? stores.Prefs.GetString(k) : null);
        Assert.Equal(actions.Bindings(GameAction.Handbrake), again.Bindings(GameAction.Handbrake));

        // Escape ended only the listening. Had it closed the screen too, this F1 would open it
        // again.
        Press(Key.F1);
        Assert.False(overlay.IsOpen);
    }

    private void Press(Key k)
    {
        t.Host.Input.SetKey(k, true);
        t.Step();
        t.Host.Input.SetKey(k, false);
        t.Step();
    }

    /// <summary>
    /// The click needs three frames: pointer up over the button, down, then up. A new UiInput
    /// carries no held state over from an earlier click.
    /// </summary>
    private void ClickButton(string name)
    {
        var b = t.Host.Scenes.Persistent.Find(name)!.GetComponent<Button>()!;
        var ui = new UiInput();
        var centre = b.ScreenRect.Center;
        foreach (var held in new[] { false, true, false })
        {
            t.Host.Input.SetPointer(centre, held);
            ui.Process(t.Host);
            t.Step();
        }
    }
}
