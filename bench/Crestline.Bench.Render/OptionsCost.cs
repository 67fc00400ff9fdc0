/*
 * Measures what graphics settings cost by timing the caller's frame delegate under different
 * settings and printing ratios of median frame rates. Run writes straight into the RenderSettings
 * it is given, so a setting stays in force from one Measure call to the next until something
 * overwrites it. Its first half alternates plain and changed rounds for each variant; its second
 * alternates Floor, which draws without the game, with frames that have the five effects on. It
 * ends with the plain values set, not those it was handed.
 */
using System.Diagnostics;
using System.Globalization;
using Crestline.Engine.Rendering;
using Raylib_cs;

namespace Crestline.Bench.Render;

/// <summary>
/// Frame rates of the driving view with one graphics option changed against the plain picture
/// (no effects, one sample, full scale), measured in alternating rounds in this run.
/// </summary>
internal static class OptionsCost
{
    public static void Run(RenderSettings s, int frames, Action gameFrame, CultureInfo inv)
    {
        // Resets each setting that a variant below touches. A new variant needs its setting reset
        // here too, or it leaks into later rounds.
        void Plain()
        {
            s.Bloom = s.ChromaticAberration = s.FilmGrain = s.ColorAdjustments = s.WhiteBalance = false;
            s.AntiAliasing = 1;
            s.RenderScale = 1f;
        }

        // The entry at index 5 is picked by position further down, so inserting or reordering
        // entries before it changes what the floor is compared with.
        var variants = new (string Name, Action Set)[]
        {
            ("bloom", () => s.Bloom = true),
            ("chromatic aberration", () => s.ChromaticAberration = true),
            ("film grain", () => s.FilmGrain = true),
            ("colour adjustments", () => s.ColorAdjustments = true),
            ("white balance", () => s.WhiteBalance = true),
            ("all five effects", () => s.Bloom = s.ChromaticAberration = s.FilmGrain = s.ColorAdjustments = s.WhiteBalance = true),
            ("2x anti-aliasing", () => s.AntiAliasing = 2),
            ("4x anti-aliasing", () => s.AntiAliasing = 4),
            ("render scale 0.5", () => s.RenderScale = 0.5f),
        };

        Console.WriteLine(string.Create(inv, $"options: {frames} frames a round, 3 rounds of plain and changed picture each, medians"));
        foreach (var (name, set) in variants)
        {
            var plain = new List<double>();
            var changed = new List<double>();
            for (var r = 0; r < 3; r++)
            {
                // Needed in each round, because the previous round left its variant switched on.
                Plain();
                plain.Add(Measure(frames, gameFrame));
                set();
                changed.Add(Measure(frames, gameFrame));
            }

            var p = Median(plain);
            var c = Median(changed);
            // A ratio below 1 means the option slows the picture: 45 fps against 60 plain prints
            // 0.75.
            Console.WriteLine(string.Create(inv, $"  {name}: {c:F1} fps against {p:F1} plain, ratio {c / p:F2}"));
        }

        // The floor: clear and two opaque full-screen quads, as the render bench's --floor draws them,
        // in rounds alternating with all five effects on.
        void Floor()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Raylib queues its quads, and blend state applies when the queue is drawn. Flushing
            // here, and again before blending returns, keeps the change to these two quads.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawRectangleGradientV(0, 0, 1280, 720, Color.SkyBlue, Color.DarkGreen);
            Raylib.DrawRectangleGradientV(0, 0, 1280, 720, Color.SkyBlue, Color.DarkGreen);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();
        }

        var floors = new List<double>();
        var alls = new List<double>();
        variants[5].Set();
        for (var r = 0; r < 3; r++)
        {
            floors.Add(Measure(frames, Floor));
            alls.Add(Measure(frames, gameFrame));
        }

        Plain();
        var floor = Median(floors);
        var all = Median(alls);
        var ratio = all / floor;
        // The target is tested on the unrounded ratio, so 0.249 prints as 0.25 and is still marked
        // under target.
        Console.WriteLine(string.Create(inv, $"  all five effects: {all:F1} fps against the floor (clear + 2 opaque quads) {floor:F1} fps: ratio {ratio:F2} (target >= 0.25){(ratio >= 0.25 ? string.Empty : " UNDER TARGET")}"));
    }

    private static double Measure(int frames, Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        return frames / sw.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> v)
    {
        // Sorts a copy, leaving the rounds in measured order. Three values give index 1, the
        // middle one; an even count gives the upper of the middle two, and an empty list throws.
        var sorted = v.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}
