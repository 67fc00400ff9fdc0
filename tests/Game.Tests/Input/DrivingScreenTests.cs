using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Controls;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Controls;

public sealed class DrivingScreenTests
{
    [Fact]
    public void The_car_comes_with_its_driving_screen_and_drives_off_with_the_gas_button()
    {
        using var d = new DrivingFixture();
        Assert.True(d.Handler.IsActiveAndEnabled);
        Assert.Same(d.StandardInput, d.Handler.target);
        Assert.Equal("CarCanvas", d.Buttons.GameObject.Tag);
        Assert.Equal("UIhandler", d.Handler.GameObject.Tag);

        ((Selectable)d.Buttons.Gas!).Pressed = true;
        d.Steps(150);
        Assert.True(d.Vehicle.speed > 5f, $"speed {d.Vehicle.speed}");
    }
}
