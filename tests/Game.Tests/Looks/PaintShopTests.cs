/*
 * Checks how paint gets from the buttons and sliders to the car's materials, and from there to the
 * preferences and back. Changes show on the model at once but are stored only on confirming, under
 * keys made of the car's index and a suffix. Selecting a car loads its stored paint, or its stock
 * colour when it has none. Body, rim and caliper have separate colours; body and rim also have a
 * finish of smoothness and metallic.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Garage;

namespace Crestline.Game.Tests.Looks;

public class PaintShopTests
{
    /// <summary>
    /// Expected colours go through the same conversion as the car's own, so they can be compared
    /// exactly despite the rounding to bytes.
    /// </summary>
    private static Color C(float r, float g, float b) => CarModel.ToColor(r, g, b);

    [Fact]
    public void A_car_never_painted_wears_its_stock_colour_and_the_stock_finishes()
    {
        using var w = new WorkshopFixture(car: 12);
        var m = w.Model;
        Assert.Equal(C(0.1142755f, 0.1281782f, 0.2264151f), m.bodyMaterial.BaseColor);
        Assert.Equal(0.95f, m.bodyMaterial.Smoothness, 4);
        Assert.Equal(0.2f, m.bodyMaterial.Metallic, 4);
        Assert.Equal(C(0.1f, 0.1f, 0.1f), m.rimMaterial.BaseColor);
        Assert.Equal(0.7f, m.rimMaterial.Smoothness, 4);
        Assert.Equal(0.7f, m.rimMaterial.Metallic, 4);
        Assert.Equal(C(0.1f, 0.1f, 0.1f), m.caliperMaterial.BaseColor);
    }

    /// <summary>
    /// The nine numbers are three colours in the order body, rim, caliper. Number 28 has a lighter
    /// rim, 29 and 31 a brighter caliper, and 5 is the same on all three, so a family reading
    /// another's column is caught.
    /// </summary>
    [Theory]
    [InlineData(28, 0.871698f, 0.825971f, 0f, 0.971698f, 0.925971f, 0f, 0.871698f, 0.825971f, 0f)]
    [InlineData(29, 0.85f, 0f, 0f, 0.85f, 0f, 0f, 0.9f, 0f, 0f)]
    [InlineData(31, 0f, 0f, 0.85f, 0f, 0f, 0.85f, 0f, 0f, 0.9f)]
    [InlineData(5, 0.827451f, 0.188235f, 0f, 0.827451f, 0.188235f, 0f, 0.827451f, 0.188235f, 0f)]
    public void Palette_buttons_paint_each_family_from_its_own_column(int n, float br, float bg, float bb, float rr, float rg, float rb, float cr, float cg, float cb)
    {
        using var w = new WorkshopFixture();
        w.Open(GarageScreens.Paint);
        w.Click("color" + n);
        // Click fails the test when a button cannot be pressed, so each tab is opened before a
        // colour on it is chosen.
        w.Click("TabRim");
        w.Click("RIMcolor" + n);
        w.Click("TabCaliper");
        w.Click("CALIPERcolor" + n);
        Assert.Equal(C(br, bg, bb), w.Model.bodyMaterial.BaseColor);
        Assert.Equal(C(rr, rg, rb), w.Model.rimMaterial.BaseColor);
        Assert.Equal(C(cr, cg, cb), w.Model.caliperMaterial.BaseColor);
        // The screen keeps the rim colour as unrounded floats beside the material's bytes; these
        // are what confirming stores.
        Assert.Equal((rr, rg, rb), (w.Paint.w1R, w.Paint.w1G, w.Paint.w1B));
    }

    [Fact]
    public void Finishes_and_sliders_change_the_car_at_once_and_confirming_stores_all_thirteen_values()
    {
        using var w = new WorkshopFixture();
        w.Open(GarageScreens.Paint);
        var paint = w.Paint;
        paint.material5();
        paint.RIMmaterial6();
        paint.SetR(0.5f);
        Assert.Equal((0.9f, 0.9f), (w.Model.bodyMaterial.Smoothness, w.Model.bodyMaterial.Metallic));
        Assert.Equal((0.5f, 0.5f), (w.Model.rimMaterial.Smoothness, w.Model.rimMaterial.Metallic));
        // Half of 255 is 127.5, which rounds to 128.
        Assert.Equal(128, w.Model.bodyMaterial.BaseColor.R);
        // Nothing may reach the preferences before the confirm button, or a colour only tried out
        // would stick.
        Assert.False(w.Game.Prefs.HasKey("4RedMat"));

        w.Click("ConfirmColor");
        // The expected array must follow the order of Suffixes: body colour, body finish, rim
        // colour, rim finish, caliper colour. A missing key reads as -1, which no paint value can
        // equal.
        var stored = ChangeColor.Suffixes.Select(s => w.Game.Prefs.GetFloat("4" + s, -1f)).ToArray();
        var expected = new[] { 0.5f, paint.G, paint.B, 0.9f, 0.9f, paint.w1R, paint.w1G, paint.w1B, 0.5f, 0.5f, paint.CR, paint.CG, paint.CB };
        Assert.Equal(expected, stored);

        // Another car gets its own paint back; the first keeps what was stored.
        paint.SetCarSelected(12);
        Assert.Equal(C(0.1142755f, 0.1281782f, 0.2264151f), paint.Paint);
        paint.SetCarSelected(4);
        Assert.Equal(0.5f, paint.R);
    }

    [Fact]
    public void Damaged_stored_paint_is_clamped_or_replaced_with_a_log_line()
    {
        using var w = new WorkshopFixture(before: g =>
        {
            // One value too high, one that is text and one too low: 7 is clamped to 1, -2 to 0,
            // and the text gives way to car 4's default green.
            g.Prefs.SetFloat("4RedMat", 7f);
            g.Prefs.SetString("4GreenMat", "red");
            g.Prefs.SetFloat("4MetalMat", -2f);
        });
        var p = w.Paint;
        Assert.Equal(1f, p.R);
        Assert.Equal(PaintPalette.DefaultBody[4].Y, p.G);
        Assert.Equal(0f, p.Metallic);
        Assert.True(w.Logged(LogLevel.Warning, "'4RedMat' = 7"));
        Assert.True(w.Logged(LogLevel.Warning, "'4GreenMat' is not a number"));
    }

    [Fact]
    public void The_tabs_switch_between_colour_and_finish_and_the_spray_shows_and_sounds()
    {
        using var w = new WorkshopFixture();
        w.Open(GarageScreens.Paint);
        var p = w.Paint;
        Assert.True(p.BodyPaintPanel!.ActiveSelf);
        Assert.False(p.BodyMaterialPanel!.ActiveSelf);
        p.BodyMaterial!.PointerClick();
        Assert.True(p.BodyMaterialPanel.ActiveSelf);
        Assert.False(p.BodyPaintPanel.ActiveSelf);
        // The two toggles exclude each other, so pressing one must also switch the other off, not
        // just swap the panels.
        Assert.False(p.BodyPaint!.IsOn);
        p.BodyPaint.PointerClick();
        Assert.True(p.BodyPaintPanel.ActiveSelf);
        Assert.False(p.BodyMaterial.IsOn);

        w.Click("color29");
        Assert.NotEmpty(p.PaintParticles!.Particles);
        // Alpha is forced to 255 because only the spray's hue has to match the chosen paint.
        Assert.Equal(C(0.85f, 0f, 0f), p.PaintParticles.StartColor with { A = 255 });
        Assert.True(p.AuSource!.IsPlaying);

        // With the spray switched off no hiss starts.
        p.AuSource.Stop();
        p.SetPaintEnabled(0);
        p.PlayPaintSound();
        Assert.False(p.AuSource.IsPlaying);
    }
}
