using System.Diagnostics;
using System.Globalization;
using Crestline.Bench;

// Engine frame-loop bench: the host's frame with 10,000 enabled behaviours against a plain loop of
// virtual calls doing the same work, both measured in this run. `--quick` for a short run.
var quick = args.Contains("--quick");
var options = quick ? FrameLoopBench.Options.Quick : FrameLoopBench.Options.Full;
var inv = CultureInfo.InvariantCulture;

Console.WriteLine(string.Create(inv, $"Crestline engine bench ({(quick ? "quick" : "full")}): {options.Behaviours} behaviours, {options.FramesPerRun} frames a run, {options.Runs} runs after {options.WarmupFrames} warm-up frames"));
Console.WriteLine(string.Create(inv, $"runtime {Environment.Version}, {Environment.ProcessorCount} cores, server GC {System.Runtime.GCSettings.IsServerGC}, optimised build {!IsDebugBuild()}"));

var result = FrameLoopBench.Run(options);
foreach (var line in result.Details)
{
    Console.WriteLine(line);
}

Console.WriteLine(string.Create(inv, $"frame loop vs plain virtual calls: ratio {result.Ratio:F2} (target <= 2){(result.Ratio <= 2 ? string.Empty : " OVER TARGET")}"));
return 0;

static bool IsDebugBuild()
{
    var attr = typeof(FrameLoopBench).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).OfType<DebuggableAttribute>().FirstOrDefault();
    return attr?.IsJITOptimizerDisabled ?? false;
}
