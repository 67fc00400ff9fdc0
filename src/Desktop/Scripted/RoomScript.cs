/*
 * Runs a list of text steps against the live game as one coroutine, and quits the game when they
 * end. Install parses the file and hands the steps and the report to the component before Start
 * uses them. RunAll takes the steps in order: Run turns a step into an enumerator, Flatten unrolls
 * the waits nested in it, and RunAll advances it frame by frame while it watches the deadline.
 * Helpers signal a failed step by throwing ScriptFailure, which RunAll catches, reports and passes
 * to End. Meanwhile Update writes the report, using the Finished and Succeeded flags that End
 * sets.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Garage;
using Crestline.Game.Multiplayer;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Desktop.Scripted;

/// <summary>
/// Plays a room session from a script, one step a line, through the game's own screens and
/// services: log in to the backend, open the lobby, create or join a room, start the track, chat,
/// leave, drive or idle. Every waiting step has a deadline; a step that cannot finish in time ends
/// the script with the reason in the report. What the player sees is written to the report as it
/// goes (see <see cref="RoomReport"/>), so two game processes can be checked from outside.
/// </summary>
public sealed class RoomScript : Component
{
    /// <summary>
    /// Real time since this component was made. Deadlines, idle times and report writes are
    /// measured on it, so the speed of game time does not change them.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private List<string[]> steps = new();
    /// <summary>
    /// Null until Install sets it right after AddComponent; Start and the steps use it without a
    /// check.
    /// </summary>
    private RoomReport? report;
    /// <summary>
    /// Below zero so that the first Update writes at once: 0 - (-1) is already over 0.5.
    /// </summary>
    private double lastWrite = -1;

    /// <summary>Seconds of real time a waiting step may take.</summary>
    public double StepTimeout { get; set; } = 45;

    /// <summary>Whether every step ran (false while running, or when one failed).</summary>
    public bool Succeeded { get; private set; }

    /// <summary>
    /// Set by End; Stop checks it so that a result already reported is not replaced.
    /// </summary>
    public bool Finished { get; private set; }

    private IRoomService Room => RoomServices.Ensure(Host);

    /// <summary>Reads the script and sets it up on a persistent object, so it lives across scene loads.</summary>
    public static RoomScript Install(GameHost host, string scriptPath, string reportPath)
    {
        // Parsed before the object is made, so an unreadable file or a bad line throws without
        // leaving a half-set-up component behind.
        var steps = Parse(File.ReadAllLines(scriptPath));
        var script = host.Scenes.Persistent.CreateObject("RoomScript").AddComponent<RoomScript>();
        script.steps = steps;
        script.report = new RoomReport(host, reportPath);
        return script;
    }

    /// <summary>Splits the script into steps; # starts a comment; "quoted words" stay one argument.</summary>
    public static List<string[]> Parse(IEnumerable<string> lines)
    {
        var steps = new List<string[]>();
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            // A # counts only as the first character of the trimmed line; in "chat lap #2" it is
            // part of the text.
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var words = new List<string>();
            var i = 0;
            while (i < line.Length)
            {
                if (char.IsWhiteSpace(line[i]))
                {
                    i++;
                    continue;
                }

                // A quote opens an argument only where a word begins: create "My Room" 3 gives the
                // three words create, My Room and 3. A quote inside quotes cannot be escaped.
                if (line[i] == '"')
                {
                    var end = line.IndexOf('"', i + 1);
                    if (end < 0)
                    {
                        throw new ArgumentException($"room script: unclosed quote in '{line}'");
                    }

                    words.Add(line[(i + 1)..end]);
                    i = end + 1;
                }
                else
                {
                    var end = i;
                    while (end < line.Length && !char.IsWhiteSpace(line[end]))
                    {
                        end++;
                    }

                    words.Add(line[i..end]);
                    i = end;
                }
            }

            // A trimmed, non-empty line gives at least one word, so words[0] exists. A misspelt
            // step fails here, before the session starts; missing arguments show only when the
            // step runs, through Arg in Run.
            if (!Known.Contains(words[0]))
            {
                throw new ArgumentException($"room script: unknown step '{words[0]}' (known: {string.Join(", ", Known)})");
            }

            steps.Add(words.ToArray());
        }

        return steps;
    }

    /// <summary>
    /// Keep this in step with the cases in Run: Parse refuses a name missing here, and a name
    /// without a case fails when its step is reached.
    /// </summary>
    private static readonly string[] Known =
    [
        "step-timeout", "login", "prefs-float", "save-int", "save-string", "lobby", "create", "join", "start", "wait-drive",
        "wait-players", "wait-car", "chat", "open-chat", "wait-chat", "wait-master", "wait-gone", "wait-apart", "leave",
        "idle", "drive", "mark", "quit",
    ];

    protected override void Start()
    {
        report!.Attach();
        StartCoroutine(RunAll());
    }

    protected override void Update()
    {
        // What is seen is written twice a second, and once more at the end.
        var now = clock.Elapsed.TotalSeconds;
        if (now - lastWrite >= 0.5)
        {
            lastWrite = now;
            report!.Write(Finished, Succeeded);
        }
    }

    private IEnumerator RunAll()
    {
        foreach (var step in steps)
        {
            // Puts the quotes back around words with a space, so the logged step reads as it does
            // in the script.
            var text = string.Join(' ', step.Select(w => w.Contains(' ', StringComparison.Ordinal) ? "\"" + w + "\"" : w));
            // The third word of a login step is the password; only the email goes to the log and
            // the report.
            var shown = step[0] == "login" ? "login " + step.ElementAtOrDefault(1) : text;
            Log.Info("Room script: " + shown);
            report!.Step(shown, clock.Elapsed.TotalSeconds);
            IEnumerator<object?>? run = null;
            string? failure = null;
            // Run checks the arguments at this call, and create and start press their buttons in
            // it too, so a ScriptFailure can come before the first MoveNext.
            try
            {
                run = Flatten(Run(step)).GetEnumerator();
            }
            catch (ScriptFailure ex)
            {
                failure = ex.Message;
            }

            var started = clock.Elapsed.TotalSeconds;
            // Advanced by hand because C# allows no yield return inside a try with a catch:
            // MoveNext is guarded and the yield stands outside.
            while (run is not null)
            {
                bool more;
                try
                {
                    more = run.MoveNext();
                }
                catch (ScriptFailure ex)
                {
                    failure = ex.Message;
                    break;
                }

                if (!more)
                {
                    break;
                }

                // Checked only while the step still wants to wait, so one that finishes on a late
                // frame passes. Idle steps are held to it too: "idle 60" under the default 45 s
                // fails unless step-timeout raised the limit before.
                if (clock.Elapsed.TotalSeconds - started > StepTimeout)
                {
                    failure = $"timed out after {StepTimeout:F0} s";
                    break;
                }

                yield return run.Current;
            }

            // The first failure ends the script and later steps do not run. Fail comes before End,
            // because End writes the report and then quits.
            if (failure is not null)
            {
                Log.Error($"Room script: '{shown}' failed: {failure}");
                report.Fail($"{shown}: {failure}");
                End(false);
                yield break;
            }
        }

        End(true);
    }

    // Steps wait on other steps (yield return IEnumerator); run them inline, one frame per plain yield.
    private static IEnumerable<object?> Flatten(IEnumerator e)
    {
        while (e.MoveNext())
        {
            // Chat yields OpenChat, which yields Until. Unrolled here they become one flat
            // sequence, so RunAll gets control back on each waited frame and can check the
            // deadline.
            if (e.Current is IEnumerator inner)
            {
                foreach (var x in Flatten(inner))
                {
                    yield return x;
                }
            }
            else
            {
                yield return e.Current;
            }
        }
    }

    /// <summary>Ends the script from outside (the run's frames are up), with the reason in the report.</summary>
    public void Stop(string why)
    {
        if (!Finished)
        {
            report!.Fail(why);
            End(false);
        }
    }

    private void End(bool ok)
    {
        Succeeded = ok;
        Finished = true;
        // Written directly, since the game may quit before the next half-second write in Update.
        report!.Write(true, ok);
        Log.Info(ok ? "Room script: done" : "Room script: stopped");
        Host.Quit();
    }

    private IEnumerator Run(string[] s)
    {
        // Index 0 is the step name, so "create Cup" has no s[2] and fails with "'create' needs 2
        // argument(s)".
        string Arg(int i) => i < s.Length ? s[i] : throw new ScriptFailure($"'{s[0]}' needs {i} argument(s)");
        // The invariant culture reads 1.5 the same way on systems that write decimals with a
        // comma.
        float Number(int i) => float.TryParse(Arg(i), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new ScriptFailure($"'{Arg(i)}' is not a number");
        var stores = Services.Get<GameStores>();
        switch (s[0])
        {
            case "step-timeout":
                // At least one second, so 0 becomes 1. RunAll reads the property at each check, so
                // the new limit holds for the steps that follow.
                StepTimeout = Math.Max(1, Number(1));
                return Nothing();
            case "login":
                return Login(Arg(1), Arg(2));
            case "prefs-float":
                stores.Prefs.SetFloat(Arg(1), Number(2));
                return Nothing();
            case "save-int":
                // The cast drops the fraction: 2.9 is saved as 2.
                stores.SaveFile.Save(Arg(1), (int)Number(2));
                return Nothing();
            case "save-string":
                stores.SaveFile.Save(Arg(1), Arg(2));
                return Nothing();
            case "lobby":
                return Lobby();
            case "create":
                // The size is optional: create "My Room" 3 has three words, so the size is 2.
                return Create(Arg(1), Arg(2), s.Length > 3 ? (int)Number(3) : 2);
            case "join":
                return Join(Arg(1));
            case "start":
                return StartTrack();
            case "wait-drive":
                return Until("driving in the room with the player's car", () => Room.InRoom && DrivingContext.Of(Host.Scenes.Active)?.PlayerCar is not null);
            case "wait-players":
                // The count must match exactly: with n = 2 the wait goes on while three players
                // are in the room.
                var n = (int)Number(1);
                return Until($"{n} players in the room", () => Room.InRoom && Room.PlayerList.Count == n);
            case "wait-car":
                var owner = Arg(1);
                return Until($"{owner}'s car, painted and fitted", () => report!.Cars().Any(c => c.Owner == owner && !c.Mine && c.Dressed && InRoomNow(c.Actor)));
            case "chat":
                return Chat(string.Join(' ', s.Skip(1)));
            case "open-chat":
                return OpenChat();
            case "wait-chat":
                var said = Arg(1);
                // Without a chat the left side is null, the comparison is false and the wait goes
                // on. The text may stand anywhere in a message, and case matters.
                return Until($"a chat line with '{said}'", () => Chat()?.messages.Any(m => m.Contains(said, StringComparison.Ordinal)) == true);
            case "wait-master":
                return Until("this player to be the master client", () => Room.InRoom && Room.IsMasterClient);
            case "wait-gone":
                var gone = Arg(1);
                // Taken before the wait, so a departure during it raises the count even if the
                // player is back in the list by the next check. The list test covers a player who
                // was gone before the step began.
                var left = report!.Departures(gone);
                return Until($"{gone} to leave the room", () => Room.InRoom && (report.Departures(gone) > left || Room.PlayerList.All(p => p.NickName != gone)));
            case "wait-apart":
                var other = Arg(1);
                var metres = Number(2);
                // Apart gives -1 while a car is missing, so with a distance of 0 or more the wait
                // lasts until both cars exist.
                return Until($"{other}'s car {metres} m away", () => Apart(other) >= metres);
            case "leave":
                return Leave();
            case "idle":
                return Idle(Number(1));
            case "drive":
                Window.DemoBot.Install(Host);
                return Idle(Number(1));
            case "mark":
                return Mark(Arg(1));
            case "quit":
                // Nothing to do here: End quits the game once the last step has run.
                return Nothing();
            default:
                throw new ScriptFailure("unknown step");
        }
    }

    private static IEnumerator Nothing()
    {
        // Ends at its first MoveNext, so RunAll goes on to the next step in the same frame.
        yield break;
    }

    // A departed player's car is destroyed at the end of the frame their leave arrived in: it is not
    // the car of a player who is back, nor part of what a mark keeps.
    private bool InRoomNow(int actor) => Room.PlayerList.Any(p => p.ActorNumber == actor);

    private IEnumerator Mark(string name)
    {
        // Lets one frame pass, so that cars due to be destroyed at the end of this one are gone
        // when the mark is taken.
        yield return null;
        report!.Mark(name);
    }

    private IEnumerator Until(string what, Func<bool> done)
    {
        // Tested before the first yield, so a condition that already holds costs no frame. There
        // is no limit here; the deadline in RunAll ends a wait that never comes true.
        while (!done())
        {
            yield return null;
        }
    }

    private IEnumerator Idle(float seconds)
    {
        var until = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < until)
        {
            yield return null;
        }
    }

    private IEnumerator Login(string email, string password)
    {
        var backend = Services.TryGet<IGameBackend>() ?? throw new ScriptFailure("the game has no backend");
        string? error = null;
        LoginResult? result = null;
        backend.LoginWithEmail(email, password, true, r => result = r, e => error = e.ErrorReport);
        // The backend answers through one of the two callbacks. If neither is called, the step
        // timeout ends the wait.
        while (result is null && error is null)
        {
            yield return null;
        }

        if (error is not null)
        {
            throw new ScriptFailure("login refused: " + error);
        }

        // The lobby names rooms after the stored display name, as after a login on the title screen.
        var name = result!.Profile?.DisplayName ?? result.AccountName ?? string.Empty;
        // A profile without a display name falls back to the account name, and then to an empty
        // string.
        Services.Get<GameStores>().Open(AccountManiger.UserNameFile).Save(AccountManiger.UserNameKey, name);
        Services.Get<GameStores>().SaveFile.Save("loged", 1);
        report!.Note("logged in as " + name);
    }

    private IEnumerator Lobby()
    {
        if (Host.Scenes.Active.Name != SceneNumbers.GarageName)
        {
            Host.Scenes.LoadScene(SceneNumbers.GarageName);
        }

        // The garage's ONLINE ROOMS screen, opened from its menu as the player does.
        GarageHub? hub = null;
        // The lambda keeps what it finds, so hub is set once this wait is over.
        yield return Until("the garage", () => (hub = Host.Scenes.FindObjectOfType<GarageHub>(true)) is not null);
        if (Host.Scenes.FindObjectOfType<CustomMatchmakingLobbyController>() is null)
        {
            hub!.Open(GarageScreens.Rooms);
        }

        // A connection that could not be made is tried again with the screen's RECONNECT, as a player would.
        var retried = -10.0;
        yield return Until("the lobby", () =>
        {
            // With retried at -10 the first press is allowed at once; later ones are more than 2 s
            // apart. Without the pause the button would be pressed on each frame that still shows
            // Disconnected.
            if (Room.State == RoomConnectionState.Disconnected && Host.Scenes.Find("RoomsReconnect") is not null && clock.Elapsed.TotalSeconds - retried > 2)
            {
                retried = clock.Elapsed.TotalSeconds;
                report!.Note("pressed RECONNECT");
                Press("RoomsReconnect");
            }

            return Room.InLobby && Host.Scenes.FindObjectOfType<CustomMatchmakingLobbyController>() is not null;
        });
    }

    /// <summary>
    /// Not an iterator: the presses run in one frame, at the call from Run, and only the wait for
    /// the room is spread over frames.
    /// </summary>
    private IEnumerator Create(string name, string track, int size)
    {
        var lobby = Host.Scenes.FindObjectOfType<CustomMatchmakingLobbyController>() ?? throw new ScriptFailure("not on the lobby screen");
        Press("Track" + track);
        var input = Find("RoomNameInput").GetComponent<InputField>() ?? throw new ScriptFailure("no room name field");
        input.Text = name;
        // Presses SizeNext until the lobby shows the wanted size. The loop never yields, so
        // without the limit of eight a size that does not come up would hang the game.
        for (var i = 0; i < 8 && lobby.roomSize != size; i++)
        {
            Press("SizeNext");
        }

        Press("CreateOn");
        return Until("the new room", () => Room.InRoom);
    }

    private IEnumerator Join(string name)
    {
        RoomButton? button = null;
        // Takes the first button whose room name contains the text, so "Cup" also matches "Cup 2".
        yield return Until($"a listed room named '{name}'", () =>
            (button = Host.Scenes.FindObjectsOfType<RoomButton>().FirstOrDefault(b => b.RoomName.Contains(name, StringComparison.Ordinal))) is not null);
        if (button!.GetComponent<Button>() is not { } b || !b.Click())
        {
            throw new ScriptFailure("the room's button could not be pressed");
        }

        yield return Until("the room", () => Room.InRoom);
    }

    private IEnumerator StartTrack()
    {
        Press("StartGame");
        return Until("the track", () => TrackIdentities.IsDrivingScene(Host.Scenes.Active.Name));
    }

    private IEnumerator OpenChat()
    {
        yield return Until("the chat", () => Chat() is not null);
        // The button is pressed only if it is found; a chat without it on the screen is no
        // failure.
        if (Host.Scenes.Find("ChatOpen") is not null)
        {
            Press("ChatOpen");
        }
    }

    private IEnumerator Chat(string text)
    {
        yield return OpenChat();
        // No frame passes between the end of OpenChat and this line, so the chat it waited for is
        // looked up again at once.
        var chat = Chat()!;
        if (chat.inputField is null)
        {
            throw new ScriptFailure("the chat has no input field");
        }

        chat.inputField.Text = text;
        Press("ChatSend");
    }

    private IEnumerator Leave()
    {
        // Without this check the wait below would succeed for a player who was in no room at all.
        if (!Room.InRoom)
        {
            throw new ScriptFailure("not in a room");
        }

        Room.LeaveRoom();
        Host.Scenes.LoadScene(SceneNumbers.GarageName);
        yield return Until("out of the room", () => !Room.InRoom && Host.Scenes.Active.Name == SceneNumbers.GarageName);
    }

    // How far the named player's car is from this player's own, or -1 while either is missing.
    private float Apart(string nick)
    {
        var own = DrivingContext.Of(Host.Scenes.Active)?.PlayerCar;
        // Passes over this player's own views and the room's objects, and takes the first view
        // with a prefab name whose owner has this nick.
        var theirs = Host.Scenes.FindObjectsOfType<NetworkView>().FirstOrDefault(v => !v.IsMine && !v.IsRoomObject && v.PrefabName is not null && v.Owner?.NickName == nick);
        return own is null || theirs is null ? -1 : System.Numerics.Vector3.Distance(own.Transform.Position, theirs.Transform.Position);
    }

    private ChatManiger? Chat() => Host.Scenes.FindObjectOfType<ChatManiger>();

    private GameObject Find(string name) => Host.Scenes.Find(name) ?? throw new ScriptFailure($"no '{name}' on the screen");

    private void Press(string name)
    {
        // A click that returns false fails the step, so the script does not run on past a control
        // that did not respond.
        if (Find(name).GetComponent<Button>() is not { } b || !b.Click())
        {
            throw new ScriptFailure($"'{name}' could not be pressed");
        }
    }

    /// <summary>
    /// The one exception type RunAll turns into a failed step, with the message as the reason in
    /// the report. Other exceptions pass through RunAll uncaught.
    /// </summary>
    private sealed class ScriptFailure : Exception
    {
        public ScriptFailure(string message)
            : base(message)
        {
        }
    }
}
