/*
 * Builds the chassis set-up screen and wires it to its two components: DetailsTuning1, which holds
 * the settings, and TuningMenu, which shows one page at a time. Build creates the settings
 * component first, since each slider row binds to it and registers its slider and label there by
 * setting field. SliderRow takes range, rounding and handler name from ChassisSettings, so a plain
 * new slider needs an entry there and its field in Pages. The slider positions set up here are
 * provisional; DetailsTuning1 moves them when it starts.
 */
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Garage;

/// <summary>The chassis set-up screen's layout: five pages of sliders, their labels, the resets.</summary>
public static class ChassisScreen
{
    /// <summary>Page by page, the sliders it holds (by setting field).</summary>
    private static readonly string[][] Pages =
    {
        new[] { "FrontOffset", "BackOffset", "FrontCamber", "BackCamber", "fhightF", "fhightR", "fanchorF", "fanchorR" },
        new[] { "sstffness", "fdamper", "fantirollF", "fantirollR" },
        new[] { "diffP", "diffC" },
        new[] { "brakebal", "grip2" },
        new[] { "maxangle", "toe", "counter" },
    };

    /// <summary>
    /// Wires everything before returning the component, whose Start then finds its car list,
    /// callbacks, sliders and labels in place.
    /// </summary>
    public static DetailsTuning1 Build(GarageScreenContext ctx)
    {
        var screen = ctx.Root;
        var d = ctx.Scene.CreateObject("DetailsTuning1").AddComponent<DetailsTuning1>();
        d.source = d.GameObject.AddComponent<AudioSource>();
        // One entry per car in the order of CarList.All, so the same index picks the entry here
        // and the car object in the showroom below.
        d.car = Content.Cars.CarList.All.Select(s => new ChassisCar { name = s.ResourceName }).ToList();
        d.ShownCar = () => WorkshopScreens.ShownCar(ctx);
        // An index outside the car list gives null instead of reaching the showroom, and Load then
        // carries on without a car to bind.
        d.ShowroomCar = i => i >= 0 && i < Content.Cars.CarList.Count ? ctx.Showroom.CarObject(i) : null;
        ctx.Selector.DetailsScript = d;

        var panel = Panel(screen, "ChassisPanel", Anchor.TopRight, -30, 120, 720, 940, WorkshopScreens.PanelBack);
        var menu = panel.GameObject.AddComponent<TuningMenu>();
        Button(panel.GameObject, "ChassisPrevious", "<", Anchor.TopLeft, 20, 20, 90, 80, size: 36).Bind(menu, nameof(TuningMenu.previous));
        Button(panel.GameObject, "ChassisNext", ">", Anchor.TopRight, -20, 20, 90, 80, size: 36).Bind(menu, nameof(TuningMenu.next));
        menu.Ttuningselected = Text(panel.GameObject, "Ttuningselected", TuningMenu.Titles[0], Anchor.Top, 0, 20, 480, 80, 40, TextAlign.Center, AccentColor);

        var pages = new GameObject[Pages.Length];
        // The page index ties three lists together: Pages, TuningMenu.Titles and the five menu
        // fields filled after the loop. Reordering one means reordering the others.
        for (var p = 0; p < Pages.Length; p++)
        {
            var page = panel.GameObject.CreateChild(TuningMenu.Titles[p]);
            page.AddComponent<UIElement>().Place(Anchor.Stretch, 0, 0, 0, 0);
            pages[p] = page;
            var row = 0;
            foreach (var field in Pages[p])
            {
                SliderRow(page, d, field, row++);
            }

            if (p == 0)
            {
                Button(page, "ResetStance", "RESET STANCE", Anchor.BottomLeft, 24, -20, 340, 64, size: 26).Bind(d, nameof(DetailsTuning1.ResetStance));
            }

            if (p == 1)
            {
                Text(page, "Hint", "Stiffer springs and bars sharpen the car; softer ones give it grip over bumps.", Anchor.BottomLeft, 24, -24, 710, 90, 22, color: WorkshopScreens.Dim);
            }

            // The two sliders of this page take rows 0 and 1, so the hint starts where row 2
            // would: 125 + 2 * 88 = 301.
            if (p == 3)
            {
                // The grip slider has no value label of its own: its steps are named here.
                Text(page, "GripHint", "TYRE GRIP  1 street · 2 sport · 3 semi-slick · 4 slick", Anchor.TopLeft, 24, 125 + (2 * 88), 710, 40, 22, color: WorkshopScreens.Dim);
            }

            if (p == 4)
            {
                var tog = page.CreateChild("ackermantog").AddComponent<Toggle>();
                // Stands in row 3, below the three sliders in rows 0 to 2, at 125 + 3 * 88 = 389.
                tog.Place(Anchor.TopLeft, 24, 125 + (3 * 88), 340, 64);
                tog.Color = ButtonColor;
                var caption = Text(tog.GameObject, "Text", "ACKERMANN", Anchor.Stretch, 0, 0, 0, 0, 24, TextAlign.Center);
                tog.Caption = caption;
                // The event's argument is dropped because ackisonoff reads the state from
                // d.ackermantog, which must therefore be assigned before anyone can use the
                // switch.
                tog.ValueChanged += _ => d.ackisonoff();
                d.ackermantog = tog;
                var acker = page.CreateChild("ackerobject");
                acker.AddComponent<UIElement>().Place(Anchor.Stretch, 0, 0, 0, 0);
                d.ackerobject = acker;
                // The row hangs under ackerobject, not the page, so hiding that object hides label
                // and slider together. Row 4 keeps it below the switch.
                SliderRow(acker, d, "ackerman", 4);
                Button(page, "ResetSterring", "RESET STEERING", Anchor.BottomLeft, 24, -24, 340, 72, size: 26).Bind(d, nameof(DetailsTuning1.ResetSterring));
            }
        }

        (menu.stance, menu.antiroll, menu.diff, menu.brakes, menu.steering) = (pages[0], pages[1], pages[2], pages[3], pages[4]);
        // Back is what stores the settings, so without this hook leaving the screen would lose the
        // changes.
        WorkshopScreens.OnLeave(ctx, d.Back);
        ctx.StartWithGarage(d);
        return d;
    }

    private static void SliderRow(GameObject page, DetailsTuning1 d, string field, int row)
    {
        var s = ChassisSettings.Of(field);
        // Each row is 88 high: row 0 has its label at 125 and its slider at 165, and row 1 starts
        // at 213.
        var y = 125 + (row * 88);
        // Only the tyre grip row has no label text of its own and takes the fixed caption. The
        // others get a starting text that MoveSliders overwrites with the car's value.
        var label = Text(page, "T" + field, ChassisSettings.Label(field, ChassisSettings.Default(string.Empty, field)) ?? "TYRE GRIP", Anchor.TopLeft, 24, y, 670, 40, 24);
        label.RichText = false;
        d.Labels[field] = label;
        var slider = page.CreateChild("S" + field).AddComponent<Slider>();
        slider.Place(Anchor.TopLeft, 24, y + 40, 670, 36);
        slider.Color = new Color(62, 68, 84);
        slider.Min = s.SliderMin;
        slider.Max = s.SliderMax;
        slider.WholeNumbers = s.Whole;
        // Finds the method on DetailsTuning1 by its name in the settings table. A misspelt name,
        // or a method that doesn't take one float, compiles but throws here while the screen is
        // built. That is why ackermanOnOff, whose handler takes no argument, has a switch and no
        // row in Pages.
        var handler = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), d, s.Handler);
        // Attached after the range is set, so whatever setting Min and Max does to the slider's
        // value can't run a handler and change a setting.
        slider.ValueChanged += handler;
        d.Sliders[field] = slider;
    }
}
