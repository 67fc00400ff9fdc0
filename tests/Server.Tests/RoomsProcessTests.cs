/*
 * Runs the server and two headless games as child processes, lets the games play scripts against
 * each other and judges the JSON reports they leave. The server comes first, because the games
 * need the address and relay port that Expect picks out of its console output. Game writes a
 * script and launches a process for it; Finish waits for that process and loads its report.
 * Children are started through Start, which gathers their output under a lock and lists them so
 * that Dispose can kill what still runs. The working directory is deleted after a pass and kept
 * after a failure.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Crestline.Backend.Api;

namespace Crestline.Server.Tests;

/// <summary>
/// The whole online path in separate processes, as players run it: the Server with its room relay,
/// and two headless games playing scripted sessions through their own lobby and driving screens.
/// </summary>
public sealed partial class RoomsProcessTests : IDisposable
{
    // Upper bounds for a machine under load; a quiet run takes 12-20 s in all.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(150);
    /// <summary>
    /// A fresh GUID per instance keeps the database, scripts and reports of one run apart from
    /// those of another run on the same machine.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "crestline-rooms-process", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Start adds to it as soon as a child is running, so Dispose also reaches the processes of a
    /// test that failed halfway.
    /// </summary>
    private readonly List<Process> processes = new();
    /// <summary>
    /// Turns true on the test's last line, so a failed assertion or an exception anywhere before it
    /// leaves it false.
    /// </summary>
    private bool passed;
    /// <summary>
    /// Null until the server has been started; a run that fails before that has no server output to
    /// save.
    /// </summary>
    private StringBuilder? serverOutput;

    /// <summary>
    /// The directory has to exist before the server is told to put its database there.
    /// </summary>
    public RoomsProcessTests() => Directory.CreateDirectory(dir);

    [Fact]
    public async Task Two_games_meet_in_a_room_see_each_others_cars_chat_hand_over_the_master_and_a_late_joiner_gets_the_buffered_state_once()
    {
        var (server, output) = StartServer();
        serverOutput = output;
        // Both waits search the output from its beginning, so it does not matter which of the two
        // lines the server prints first.
        var url = await Expect(server, output, ListeningOn(), "the server's address");
        var port = await Expect(server, output, RelayOn(), "the relay's port");
        using (var http = new HttpClient { BaseAddress = new Uri(url) })
        {
            foreach (var name in new[] { "Ann", "Bob" })
            {
                var res = await http.PostAsJsonAsync(Routes.Register, new RegisterRequest($"{name.ToLowerInvariant()}@example.com", "secret123", name), Routes.Json);
                Assert.True(res.IsSuccessStatusCode, $"registering {name}: {res.StatusCode}");
            }
        }

        // Ann: a red car with a street front bumper, race spoiler, second wheels; makes the room, starts the
        // track, chats, leaves (Bob becomes master) and comes back as a late joiner. Each marks what it sees
        // only once the other has said it is there, and says so after: neither can leave before the other's mark.
        var ann = Game("ann", url, port, """
            step-timeout 60
            login ann@example.com secret123
            save-string CarResourceName ea68
            save-int 0FrontBumperSelected 1
            save-int 0SpoilerSelected 2
            save-int 0WheelSelected 1
            prefs-float 0RedMat 0.9
            prefs-float 0GreenMat 0.1
            prefs-float 0BlueMat 0.1
            lobby
            create evening Scotland 4
            start
            wait-drive
            wait-car Bob
            chat "hello from Ann"
            wait-chat "hi Ann"
            idle 1
            leave
            lobby
            join evening
            wait-drive
            wait-car Bob
            wait-chat "welcome back"
            mark together
            chat "see you"
            idle 1
            """);

        // Bob: a blue car with a race rear bumper and hood; joins Ann's room from the lobby's list.
        var bob = Game("bob", url, port, """
            step-timeout 60
            login bob@example.com secret123
            save-string CarResourceName ea68
            save-int 0RearBumperSelected 2
            save-int 0HoodSelected 1
            prefs-float 0RedMat 0.1
            prefs-float 0GreenMat 0.2
            prefs-float 0BlueMat 0.9
            lobby
            join evening
            wait-drive
            wait-car Ann
            wait-chat "hello from Ann"
            chat "hi Ann"
            wait-gone Ann
            wait-master
            wait-players 2
            wait-car Ann
            mark together
            chat "welcome back"
            wait-chat "see you"
            wait-gone Ann
            """);

        // Both run to their end before either is judged: one player's failure often explains the other's.
        var ends = await Task.WhenAll(Finish(ann), Finish(bob));
        // A null Problem means exit code 0 and a report whose "succeeded" is true, which is why
        // the reports can be used without null checks from here on.
        Assert.True(ends.All(e => e.Problem is null), $"(scripts, reports and logs kept in {dir})\n" + string.Join("\n\n", ends.Select((e, i) => $"{(i == 0 ? "Ann" : "Bob")}: {e.Problem ?? "ok"}")));
        var (annReport, bobReport) = (ends[0].Report!, ends[1].Report!);

        // Each sees the other's car as its owner fitted and painted it.
        var annOwn = OwnCar(annReport);
        var bobOwn = OwnCar(bobReport);
        // If both cars had the same parts, a game that drew its own parts on the other's car would
        // pass the comparisons below.
        Assert.NotEqual(Parts(annOwn), Parts(bobOwn));
        foreach (var (viewer, owner, own) in new[] { (annReport, "Bob", bobOwn), (bobReport, "Ann", annOwn) })
        {
            // Takes the owner's car from each of the viewer's visits and drops visits without one.
            // SingleOrDefault throws when a visit lists two cars of that owner, so a duplicated
            // car fails here as well.
            var seen = Visits(viewer).Select(v => v["cars"]!.AsArray().SingleOrDefault(c => (string)c!["Owner"]! == owner)).Where(c => c is not null).ToList();
            // Without this an empty list would let the loop below pass without comparing anything.
            Assert.NotEmpty(seen);
            foreach (var car in seen)
            {
                Assert.False((bool)car!["Mine"]!);
                Assert.Equal(Parts(own), Parts(car));
                Assert.Equal(Paint(own, "Body"), Paint(car, "Body"));
                Assert.Equal(Paint(own, "Rim"), Paint(car, "Rim"));
                Assert.Equal(Paint(own, "Caliper"), Paint(car, "Caliper"));
            }
        }

        // Agreement between two reports does not show that the scripted paint was used, so the
        // colours are tied to the scripts here: index 0 is red, 0.9 for Ann, and index 2 is blue,
        // 0.9 for Bob. The comparison is made at one decimal.
        Assert.Equal(0.9, Paint(annOwn, "Body")[0], 1);
        Assert.Equal(0.9, Paint(bobOwn, "Body")[2], 1);

        // Chat both ways, under the names the relay took from the sessions.
        Assert.Contains(ChatSeen(bobReport), l => l.Contains("Ann: </color>hello from Ann", StringComparison.Ordinal));
        Assert.Contains(ChatSeen(annReport), l => l.Contains("Bob: </color>hi Ann", StringComparison.Ordinal));

        // Ann left: Bob became the master, and stays it after Ann is back.
        var (annTogether, bobTogether) = (annReport["marks"]!["together"]!, bobReport["marks"]!["together"]!);
        // Both marks are set while the two are in the room together again, so this is the state
        // after Ann's return and not the moment she left.
        Assert.True((bool)bobTogether["isMaster"]!);
        Assert.Equal("Bob", (string?)annTogether["master"]);
        Assert.Equal(2, annTogether["members"]!.AsArray().Count);

        // Back as a late joiner, Ann received Bob's car and every one of its buffered calls exactly once.
        var visits = Visits(annReport);
        // One visit before "leave" and one after the second "join"; the code below relies on index
        // 1 being the return.
        Assert.Equal(2, visits.Count);
        // The keys have three parts split by slashes, and the last is the call: "Bob/7/UpdateBody"
        // becomes "UpdateBody". ToDictionary throws on a repeated key, so the same call recorded
        // under two middle parts fails the test instead of being merged.
        var late = visits[1]["calls"]!.AsObject().Where(kv => kv.Key.StartsWith("Bob/", StringComparison.Ordinal)).ToDictionary(kv => kv.Key.Split('/')[2], kv => (int)kv.Value!);
        foreach (var call in new[] { "UpdateTuning", "UpdateBody", "UpdateRIM", "UpdateCaliper", "controller" })
        {
            // A call that never arrived is missing from the dictionary and is reported as 0 times;
            // a replay that ran twice shows up as 2.
            Assert.True(late.TryGetValue(call, out var n) && n == 1, $"{call} arrived {late.GetValueOrDefault(call)} times: {string.Join(", ", late)}");
        }

        // The driving state is streamed, not buffered: it keeps coming while Bob drives.
        Assert.All(late.Where(kv => kv.Key != "CarState"), kv => Assert.Equal(1, kv.Value));
        // A missing entry counts as 0, so this fails both when no state came and when a single one
        // did.
        Assert.True(late.GetValueOrDefault("CarState") > 1, "Bob's driving state reached Ann's copy of his car");

        // Bob's copy of Ann's first car went with her; only the one she brought back is there.
        Assert.Single(bobTogether["cars"]!.AsArray(), c => (string)c!["Owner"]! == "Ann");
        // Has to stay the last statement: an assertion placed after it could fail and still have
        // its evidence deleted by Dispose.
        passed = true;
    }

    /// <summary>
    /// Port 0 for both the web address and the relay lets the system choose free ports, so the real
    /// numbers are known only from what the server prints.
    /// </summary>
    private (Process Process, StringBuilder Output) StartServer()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            typeof(BackendServer).Assembly.Location, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "server.db"),
            "--Outbox", Path.Combine(dir, "outbox"), "--PasswordIterations", "1000", "--RateLimit:AuthPerMinute", "10000",
            "--rooms-port", "0", "--RoomsAddress", "127.0.0.1",
        })
        {
            psi.ArgumentList.Add(a);
        }

        return Start(psi);
    }

    /// <summary>
    /// Script, data directory and report lie in a folder of the game's own, so the two games share
    /// no saved settings. The returned report path is a promise at this point: the file appears
    /// when the game writes it, and Finish copes with its absence.
    /// </summary>
    private (Process Process, StringBuilder Output, string Report) Game(string name, string url, string port, string script)
    {
        var home = Path.Combine(dir, name);
        Directory.CreateDirectory(home);
        var scriptFile = Path.Combine(home, "script.txt");
        File.WriteAllText(scriptFile, script);
        var report = Path.Combine(home, "report.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            GameDll(), "--headless", "--frames", "9000", "--data-dir", Path.Combine(home, "data"), "--server", url,
            "--rooms", "127.0.0.1:" + port, "--room-script", scriptFile, "--room-report", report,
        })
        {
            psi.ArgumentList.Add(a);
        }

        var (p, output) = Start(psi);
        return (p, output, report);
    }

    /// <summary>
    /// Both streams are redirected, so both must be read all the time: a child blocks once a pipe
    /// that nobody empties is full.
    /// </summary>
    private (Process, StringBuilder) Start(ProcessStartInfo psi)
    {
        var p = Process.Start(psi)!;
        processes.Add(p);
        var output = new StringBuilder();
        void Add(string? line)
        {
            // Process raises the event with null when a stream ends; that is no line of output.
            if (line is not null)
            {
                // The two streams raise their events on pool threads, possibly at once, and
                // StringBuilder is not thread-safe. Expect and Text take the same lock to read.
                lock (output)
                {
                    output.AppendLine(line);
                }
            }
        }

        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, output);
    }

    /// <summary>
    /// Polls the gathered output every 50 ms for up to 30 s and returns the pattern's first group:
    /// "Room relay on UDP port 50123" gives "50123".
    /// </summary>
    private static async Task<string> Expect(Process p, StringBuilder output, Regex pattern, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            lock (output)
            {
                if (pattern.Match(output.ToString()) is { Success: true } m)
                {
                    return m.Groups[1].Value;
                }
            }

            // Ends the wait early with the server's own words when it has died, instead of using
            // up the 30 s.
            Assert.False(p.HasExited, $"the server ended before saying {what}: {Text(output)}");
            await Task.Delay(50);
        }

        throw new TimeoutException($"the server did not say {what}: {Text(output)}");
    }

    /// <summary>
    /// Hands a timeout, a bad exit or a missing report back as text instead of throwing, so that
    /// the caller can show both games' outcomes together.
    /// </summary>
    private static async Task<(JsonObject? Report, string? Problem)> Finish((Process Process, StringBuilder Output, string Report) game)
    {
        using var cts = new CancellationTokenSource(Deadline);
        var timedOut = false;
        try
        {
            await game.Process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            game.Process.Kill(entireProcessTree: true);
            timedOut = true;
        }

        // A game that died early may have left no file; null then counts as a failure below.
        var report = File.Exists(game.Report) ? JsonNode.Parse(File.ReadAllText(game.Report))?.AsObject() : null;
        // timedOut is tested first so that ExitCode is not read from a process that may still be
        // shutting down after Kill, which would throw.
        if (timedOut || report is null || game.Process.ExitCode != 0 || report["succeeded"]?.GetValue<bool>() != true)
        {
            var why = timedOut ? $"did not finish within {Deadline.TotalSeconds} s" : $"exit {game.Process.ExitCode}, {report?["failure"]}";
            return (report, $"the script did not run to its end ({why})\n{Tail(game.Output)}\nreport: {report}");
        }

        return (report, null);
    }

    private static List<JsonObject> Visits(JsonObject report) => report["visits"]!.AsArray().Select(v => v!.AsObject()).ToList();

    /// <summary>
    /// Joins the cars of all visits in order and takes the last one marked Mine, so for Ann the car
    /// she came back with wins over her first. Throws when the report has none.
    /// </summary>
    private static JsonNode OwnCar(JsonObject report) => Visits(report).SelectMany(v => v["cars"]!.AsArray()).Last(c => (bool)c!["Mine"]!)!;

    /// <summary>
    /// Joined into one string so that a comparison covers number and order of parts and a failure
    /// prints them: [1,0,2] becomes "1,0,2".
    /// </summary>
    private static string Parts(JsonNode car) => string.Join(",", car["Parts"]!.AsArray().Select(p => (int)p!));

    /// <summary>
    /// Rounds to three decimals so that float noise does not count as a different colour:
    /// 0.90000004 becomes 0.9.
    /// </summary>
    private static double[] Paint(JsonNode car, string which) => car[which]!.AsArray().Select(v => Math.Round((double)v!, 3)).ToArray();

    private static List<string> ChatSeen(JsonObject report) => report["chatSeen"]!.AsArray().Select(l => (string)l!).ToList();

    /// <summary>
    /// Throws before anything is launched, which names the cause more clearly than a child that
    /// exits at once.
    /// </summary>
    private static string GameDll()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Crestline.dll");
        return File.Exists(beside) ? beside : throw new FileNotFoundException("Crestline.dll is not built next to the tests", beside);
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }

    /// <summary>
    /// Keeps the last 6000 characters, since the end of the output is nearest to the failure.
    /// </summary>
    private static string Tail(StringBuilder output)
    {
        var text = Text(output);
        return text.Length > 6000 ? text[^6000..] : text;
    }

    /// <summary>
    /// Processes go first: while they run they can hold files in the directory that is deleted
    /// further down.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in processes)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    // Kill returns before the process is gone; the wait, at most 5 s, gives it
                    // time to let go of its files.
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            p.Dispose();
        }

        // A failed run keeps its scripts, reports and the games' logs for a look, and the server's output.
        if (!passed && serverOutput is not null)
        {
            // The server's output lives in memory alone, so it is lost unless written here.
            File.WriteAllText(Path.Combine(dir, "server.log"), Text(serverOutput));
        }

        if (passed)
        {
            try
            {
                // A file still in use may block the deletion; a leftover temporary directory must
                // not fail a test that passed.
                Directory.Delete(dir, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Group 1 is the whole address with its port, ready to be used as a base address.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningOn();

    /// <summary>
    /// Group 1 is the port's digits, kept as text because they go straight into the games'
    /// arguments.
    /// </summary>
    [GeneratedRegex(@"Room relay on UDP port (\d+)")]
    private static partial Regex RelayOn();
}
