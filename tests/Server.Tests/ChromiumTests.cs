/*
 * Drives the password-reset page in a headless Chromium and checks the outcome by logging in on
 * the server. Browser starts the process, reads the DevTools address from its standard error and
 * connects a WebSocket; OpenAsync then yields a Page bound to one DevTools session. Commands and
 * events share that socket: SendAsync and WaitForEvent register a completion source, and
 * ReceiveLoop completes it from a background task when the matching message arrives. A wait for a
 * load event has to be registered before the action that causes the load, or the event can slip by
 * unseen.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Crestline.Backend.Api;

namespace Crestline.Server.Tests;

/// <summary>Skipped with the reason when chromium is not on PATH, except under CI=true, where it must run.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// With CI=true Skip stays null even without a browser, so the test runs and fails on its own
    /// null check instead of passing unnoticed as skipped.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (ChromiumTests.ChromiumPath() is null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Skip = "chromium is not on PATH (apt-get install chromium)";
        }
    }
}

/// <summary>The password-reset page as a player uses it: in headless Chromium, typing and clicking.</summary>
public class ChromiumTests
{
    /// <summary>
    /// Goes through the PATH directories in order, trying both names in each, and returns the first
    /// file that exists. Null means none was found, which the attribute turns into a skip and the
    /// test into an exception.
    /// </summary>
    public static string? ChromiumPath()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p))
                {
                    return p;
                }
            }
        }

        return null;
    }

    [ChromiumFact]
    public async Task The_reset_page_sets_a_new_password_in_a_real_browser()
    {
        var chromium = ChromiumPath() ?? throw new InvalidOperationException("CI=true but chromium is not on PATH (.ci/run installs it)");

        await using var s = await ServerHarness.StartAsync();
        await s.RegisterAsync("alpha");
        (await s.Http.PostAsJsonAsync(Routes.Recovery, new RecoveryRequest("alpha@example.com", "CR35T"), Routes.Json)).EnsureSuccessStatusCode();
        // Single throws unless the outbox holds exactly one mail, so the recovery request must
        // have written its mail by the time it answered, and registering must not have written
        // one.
        var link = ResetLinks.Find(await MimeKit.MimeMessage.LoadAsync(Directory.GetFiles(s.Outbox, "*.eml").Single()));

        await using var browser = await Browser.StartAsync(chromium);
        var page = await browser.OpenAsync(link);
        Assert.Equal("Crestline - Choose a new password", await page.EvalAsync("document.title"));

        // Two different passwords: the page says so and nothing changes.
        await page.TypeAsync("#password", "brandnew1");
        await page.TypeAsync("#confirm", "brandnew2");
        await page.ClickAndWaitForLoadAsync("#submit");
        Assert.Contains("differ", await page.EvalAsync("document.getElementById('message').textContent"));
        // LoginAsync throws on a refused password, so returning at all proves that the mismatch
        // left the old password in force.
        await s.Service.LoginAsync("alpha@example.com", "secret123");

        await page.TypeAsync("#password", "brandnew1");
        await page.TypeAsync("#confirm", "brandnew1");
        await page.ClickAndWaitForLoadAsync("#submit");
        Assert.Contains("has been changed", await page.EvalAsync("document.getElementById('message').textContent"));
        await s.Service.LoginAsync("alpha@example.com", "brandnew1");
        await Assert.ThrowsAsync<Backend.BackendException>(() => s.Service.LoginAsync("alpha@example.com", "secret123"));

        // The link has done its work.
        var again = await browser.OpenAsync(link);
        Assert.Contains("not valid", await again.EvalAsync("document.getElementById('message').textContent"));
    }

    /// <summary>A headless Chromium driven over the DevTools protocol.</summary>
    private sealed class Browser : IAsyncDisposable
    {
        private readonly Process process;
        private readonly string profile;
        private readonly ClientWebSocket ws = new();
        /// <summary>
        /// Commands still awaiting a reply, by id. Callers add and the receive loop removes on
        /// different threads, so it is touched under a lock on itself, which also guards nextId.
        /// </summary>
        private readonly Dictionary<int, TaskCompletionSource<JsonObject>> waiting = new();
        /// <summary>
        /// One-shot waits for events: an entry is removed when its event arrives. Guarded by a lock
        /// on the list itself.
        /// </summary>
        private readonly List<(string Method, string? Session, TaskCompletionSource<JsonObject> Tcs)> events = new();
        private readonly CancellationTokenSource stop = new();
        private int nextId;

        private Browser(Process process, string profile)
        {
            this.process = process;
            this.profile = profile;
        }

        public static async Task<Browser> StartAsync(string chromium)
        {
            // A fresh profile for each browser keeps state from one run out of the next;
            // DisposeAsync deletes it.
            var profile = Path.Combine(Path.GetTempPath(), "crestline-chromium-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(profile);
            var psi = new ProcessStartInfo(chromium) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Debugging port 0 lets the browser pick a free port, which is why the address has to
            // be read from its output below.
            var args = new List<string> { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--remote-debugging-port=0", "about:blank" };
            // Chromium refuses to start as root with its sandbox on, as happens in many
            // containers.
            if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            {
                args.Insert(0, "--no-sandbox");
            }

            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            var p = Process.Start(psi)!;
            var b = new Browser(p, profile);
            // Continuations run asynchronously so that the code awaiting the address does not run
            // on the thread that delivers output lines.
            var wsUrl = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            p.ErrorDataReceived += (_, e) =>
            {
                const string marker = "DevTools listening on ";
                // Data is null when the stream ends, so it is tested before the search.
                if (e.Data is not null && e.Data.Contains(marker, StringComparison.Ordinal))
                {
                    wsUrl.TrySetResult(e.Data[(e.Data.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim());
                }
            };
            // The lines are dropped but must still be read: the stream is redirected, and a full
            // pipe would block the browser.
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // WhenAny returns whichever task ended first, so any task but the address means that
            // 30 seconds went by. Disposing is possible this early because the socket is not open
            // yet: the close command is skipped, and the process and profile are removed.
            if (await Task.WhenAny(wsUrl.Task, Task.Delay(TimeSpan.FromSeconds(30))) != wsUrl.Task)
            {
                await b.DisposeAsync();
                throw new TimeoutException("chromium did not open its DevTools port");
            }

            await b.ws.ConnectAsync(new Uri(wsUrl.Task.Result), CancellationToken.None);
            // Started only after the connection, because the loop ends at once on a socket that is
            // not open, and before the browser is handed out, because every SendAsync needs the
            // loop to receive its reply.
            _ = Task.Run(b.ReceiveLoop);
            return b;
        }

        public async Task<Page> OpenAsync(string url)
        {
            var target = await SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" });
            // With flatten set, the session's messages travel on this same socket marked with a
            // sessionId, which SendAsync writes and ReceiveLoop matches on.
            var attached = await SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target["targetId"]!.GetValue<string>(), ["flatten"] = true });
            var page = new Page(this, attached["sessionId"]!.GetValue<string>());
            // Page events are sent only once the domain is enabled for the session, so this must
            // come before waiting for the load.
            await SendAsync("Page.enable", new JsonObject(), page.Session);
            var loaded = WaitForEvent("Page.loadEventFired", page.Session);
            await SendAsync("Page.navigate", new JsonObject { ["url"] = url }, page.Session);
            await loaded.WaitAsync(TimeSpan.FromSeconds(20));
            return page;
        }

        /// <summary>
        /// Method and session must both match, so a load in another tab does not end the wait; a
        /// null session matches only events that carry no sessionId. The task has no time limit of
        /// its own, so callers add one with WaitAsync.
        /// </summary>
        public Task<JsonObject> WaitForEvent(string method, string? session)
        {
            var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (events)
            {
                events.Add((method, session, tcs));
            }

            return tcs.Task;
        }

        /// <summary>
        /// Sends one command and waits up to 20 seconds for the reply with the same id, which
        /// ReceiveLoop delivers. Replies may therefore come in any order. Returns the result
        /// object, or an empty one when the reply has none.
        /// </summary>
        public async Task<JsonObject> SendAsync(string method, JsonObject parameters, string? session = null)
        {
            var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            int id;
            lock (waiting)
            {
                id = ++nextId;
                // Registered before the message goes out, since the reply can arrive before the
                // send call has returned.
                waiting[id] = tcs;
            }

            var msg = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
            if (session is not null)
            {
                msg["sessionId"] = session;
            }

            await ws.SendAsync(Encoding.UTF8.GetBytes(msg.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
            var reply = await tcs.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // DevTools reports a failed command inside an ordinary reply, so it has to be looked
            // for here or the caller would carry on with an empty result.
            if (reply["error"] is JsonNode err)
            {
                throw new InvalidOperationException($"{method}: {err.ToJsonString()}");
            }

            return reply["result"]?.AsObject() ?? new JsonObject();
        }

        private async Task ReceiveLoop()
        {
            // Holds 65,536 bytes; a longer message is gathered over several reads, so one of
            // 150,000 bytes takes at least three.
            var buffer = new byte[1 << 16];
            try
            {
                while (ws.State == WebSocketState.Open && !stop.IsCancellationRequested)
                {
                    using var ms = new MemoryStream();
                    WebSocketReceiveResult r;
                    do
                    {
                        r = await ws.ReceiveAsync(buffer, stop.Token);
                        // Only the first Count bytes belong to this read; the rest of the buffer
                        // may be left over from an earlier one.
                        ms.Write(buffer, 0, r.Count);
                    }
                    while (!r.EndOfMessage);

                    if (JsonNode.Parse(ms.ToArray()) is not JsonObject msg)
                    {
                        continue;
                    }

                    // A message with an id answers a command; one with a method and no id is an
                    // event.
                    if (msg["id"] is JsonNode idNode)
                    {
                        TaskCompletionSource<JsonObject>? tcs;
                        lock (waiting)
                        {
                            // Looks up and forgets the command in one step; an unknown id leaves
                            // tcs null and the reply is ignored.
                            waiting.Remove(idNode.GetValue<int>(), out tcs);
                        }

                        tcs?.TrySetResult(msg);
                    }
                    else if (msg["method"]?.GetValue<string>() is { } method)
                    {
                        var session = msg["sessionId"]?.GetValue<string>();
                        lock (events)
                        {
                            // ToList copies the matches first, because the body removes entries
                            // from the list being searched. Completing them inside the lock does
                            // not run the waiting code here, as the sources continue
                            // asynchronously.
                            foreach (var e in events.Where(e => e.Method == method && e.Session == session).ToList())
                            {
                                events.Remove(e);
                                e.Tcs.TrySetResult(msg);
                            }
                        }
                    }
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or JsonException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            stop.Cancel();
            try
            {
                if (ws.State == WebSocketState.Open)
                {
                    await SendAsync("Browser.close", new JsonObject()).WaitAsync(TimeSpan.FromSeconds(5));
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or WebSocketException)
            {
            }

            ws.Dispose();
            // Whatever became of the close command, a browser still running is killed together
            // with its child processes.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            // Waiting for the exit comes before deleting the profile, whose files the browser
            // keeps in use while it runs. A folder that still cannot be deleted is left behind
            // rather than failing the test.
            await process.WaitForExitAsync();
            process.Dispose();
            try
            {
                Directory.Delete(profile, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class Page
    {
        private readonly Browser browser;

        public Page(Browser browser, string session)
        {
            this.browser = browser;
            Session = session;
        }

        public string Session { get; }

        public async Task<string> EvalAsync(string expression)
        {
            // Asking for the value makes DevTools send the result itself instead of a handle to an
            // object in the page.
            var r = await browser.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true }, Session);
            // A result without a value, such as undefined, becomes an empty string, so a text
            // assertion fails plainly.
            return r["result"]?["value"]?.ToString() ?? string.Empty;
        }

        /// <summary>Focuses the field and types into it key by key, as a player would.</summary>
        public async Task TypeAsync(string selector, string text)
        {
            // Serializing the selector yields a quoted, escaped JavaScript string. The field is
            // emptied first because typed keys add to what it already holds.
            await EvalAsync($"(() => {{ const e = document.querySelector({JsonSerializer.Serialize(selector)}); e.value = ''; e.focus(); }})()");
            foreach (var ch in text)
            {
                // The text on keyDown is what inserts the character; keyUp only completes the
                // stroke.
                await browser.SendAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyDown", ["text"] = ch.ToString() }, Session);
                await browser.SendAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp" }, Session);
            }
        }

        public async Task ClickAndWaitForLoadAsync(string selector)
        {
            // The rectangle is turned into JSON in the page because EvalAsync returns text.
            var box = await EvalAsync($"JSON.stringify(document.querySelector({JsonSerializer.Serialize(selector)}).getBoundingClientRect())");
            var rect = JsonNode.Parse(box)!;
            // Aims at the middle of the element: x 100 and width 80 give 140. The coordinates are
            // relative to the viewport and nothing scrolls here, so the element must already be in
            // view.
            var x = rect["x"]!.GetValue<double>() + (rect["width"]!.GetValue<double>() / 2);
            var y = rect["y"]!.GetValue<double>() + (rect["height"]!.GetValue<double>() / 2);
            var loaded = browser.WaitForEvent("Page.loadEventFired", Session);
            // Press and release at the same point make one click, and the release is what triggers
            // the submit.
            foreach (var type in new[] { "mousePressed", "mouseReleased" })
            {
                await browser.SendAsync("Input.dispatchMouseEvent", new JsonObject { ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = "left", ["clickCount"] = 1 }, Session);
            }

            await loaded.WaitAsync(TimeSpan.FromSeconds(20));
        }
    }
}
