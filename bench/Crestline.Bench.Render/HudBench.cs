/*
 * Measures how much frame rate the dashboard, minimap and tyre marks cost, as the ratio of two
 * medians. Run looks up the scene's objects, switches the instruments on and off through a local
 * function, and times each state with the caller's measure delegate. DriftSession refills the
 * shared mark ring before each instrumented round, because the bare rounds empty it. The result is
 * only printed: a ratio under the target adds a note and nothing is returned.
 */
using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Controls;
using Crestline.Game.Presentation;

namespace Crestline.Bench.Render;

/// <summary>
/// `--hud`: the driving screen's instruments against the bare view. The same chase view is drawn
/// with the full dashboard, the minimap and the tyre marks a 120 s drift session leaves on the road
/// in view, and with none of them, in interleaved rounds.
/// </summary>
internal static class HudBench
{
    /// <summary>
    /// Lowest accepted share of the bare view's frame rate: 85 fps against 100 just meets it.
    /// </summary>
    public const float Target = 0.85f;

    /// <summary>
    /// The value measure returns is treated as frames per second, so higher is better. The picture
    /// is taken only when both screenshot and file are given.
    /// </summary>
    public static void Run(GameHost host, Action frame, int frames, Func<int, Action, double> measure, Action<string>? screenshot = null, string? file = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var buttons = host.Scenes.FindObjectOfType<MobileButtons>();
        var map = host.Scenes.FindObjectOfType<Minimap>(includeInactive: true);
        var root = host.Scenes.FindObjectOfType<TrackRoot>();
        if (buttons?.full is null || map is null || root?.Path is null)
        {
            Console.WriteLine("hud: this scene has no driving screen or no track; nothing measured");
            return;
        }

        var marks = RenderWorld.Of(host).Marks;
        var car = buttons.GetComponentInParent<Crestline.Vehicle.VehicleController>()!.Transform;
        // Run here for its count, which can exceed what the ring holds; With(true) lays the marks
        // again before each timing.
        var laid = DriftSession(marks, root.Path, car.Position);
        // Switches all the instruments together, outside the timed section, so laying marks is not
        // measured. The simple dashboard stays off in both states and so weighs on neither side.
        void With(bool on)
        {
            buttons.full!.SetActive(on);
            buttons.simple?.SetActive(false);
            map!.GameObject.SetActive(on);
            if (on)
            {
                DriftSession(marks, root!.Path!, car.Position);
            }
            else
            {
                marks.Clear();
            }
        }

        var withHud = new List<double>();
        var without = new List<double>();
        // Alternating the two states spreads a gradual change in machine speed over both, and
        // three rounds give the median a true middle value.
        for (var round = 0; round < 3; round++)
        {
            With(true);
            withHud.Add(measure(frames, frame));
            With(false);
            without.Add(measure(frames, frame));
        }

        // The last round left the view bare, so the instruments go back on for the screenshot and
        // for the marks.Count printed below.
        With(true);
        if (screenshot is not null && file is not null)
        {
            screenshot(file);
        }

        var a = Median(withHud);
        var b = Median(without);
        var ratio = a / b;
        Console.WriteLine(string.Create(inv, $"hud: full dashboard + minimap + {marks.Count} tyre-mark pieces ({laid} laid in a 120 s drift session, ring of {marks.Capacity}): {a:F1} fps (rounds {string.Join(", ", withHud.Select(f => f.ToString("F0", inv)))})"));
        Console.WriteLine(string.Create(inv, $"hud: the same view without them: {b:F1} fps (rounds {string.Join(", ", without.Select(f => f.ToString("F0", inv)))})"));
        Console.WriteLine(string.Create(inv, $"hud vs bare view: ratio {ratio:F2} (target >= {Target:F2}){(ratio >= Target ? string.Empty : " UNDER TARGET")}"));
    }

    /// <summary>
    /// What two rear tyres leave in 120 s of drifting at 15 m/s through the bends around
    /// <paramref name="near"/>: pieces of 0.35 m, swinging across the road, laid lap after lap over
    /// the 300 m of road around it (whichever way the camera looks), the oldest first. The ring keeps what fits.
    /// </summary>
    private static int DriftSession(GroundMarks marks, TrackPath path, Vector3 near)
    {
        marks.Clear();
        var s0 = path.At(0).S;
        var nearest = path.Nearest(near);
        s0 = nearest * path.Spacing;
        const float speed = 15f;
        const float piece = 0.35f;
        const float seconds = 120f;
        // 120 s at 15 m/s is 1800 m, or 5142 whole steps of 0.35 m. Six laps each lose their first
        // step, so two wheels lay 2 x 5136 = 10272 pieces.
        var count = (int)(seconds * speed / piece);
        var now = marks.Now;
        var laid = 0;
        var lastL = new Vector3?[2];
        var lastR = new Vector3?[2];
        for (var i = 0; i < count; i++)
        {
            // Wraps every 300 m, so s runs from 150 m before the nearest point to 150 m past it:
            // step 857 is at 299.95 m, step 858 back at 0.3 m.
            var travelled = (i * piece) % 300f;
            var s = s0 - 150f + travelled;
            // A closed track wraps past its start line; an open one is held at its ends.
            var f = path.At(path.Closed ? path.Wrap(s) : Math.Clamp(s, 0f, path.Length));
            var swing = MathF.Sin(travelled / 35f) * f.Width * 0.3f;
            for (var wheel = 0; wheel < 2; wheel++)
            {
                // The first step of a lap forgets the previous edges; otherwise one piece would
                // stretch 300 m back along the road.
                if (travelled < piece)
                {
                    lastL[wheel] = lastR[wheel] = null;
                }

                var centre = f.Surface(swing + ((wheel * 2 - 1) * 0.75f)) + new Vector3(0, 0.03f, 0);
                var side = f.Right * 0.12f;
                var l = centre - side;
                var r = centre + side;
                if (lastL[wheel] is { } pl && lastR[wheel] is { } pr)
                {
                    // Birth times run from 120 s ago for the first step to about 0.04 s ago for
                    // the last, as if the session had just ended.
                    marks.Add(new GroundMark
                    {
                        StartLeft = pl,
                        StartRight = pr,
                        EndLeft = l,
                        EndRight = r,
                        Color = TyreMarks.MarkColor,
                        Born = now - seconds + (i * piece / speed),
                    });
                    laid++;
                }

                // These edges start the wheel's next piece, so the trail has no gaps.
                lastL[wheel] = l;
                lastR[wheel] = r;
            }
        }

        return laid;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the rounds in running order for printing. An even count would give
        // the upper middle value, and an empty list would throw.
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
