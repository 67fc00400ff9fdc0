using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Game.Vehicle;
using Crestline.Rooms.Client;

namespace Crestline.Desktop.Scripted;

/// <summary>
/// What a scripted player sees, written as JSON: the room, its members and master, every car in
/// the room with its owner, fitted parts and paint read from the car's own components, the chat
/// lines shown, and per room visit the remote calls that arrived (so a late joiner's buffered
/// state can be counted). Written to a temporary file and renamed, so a reader never sees half.
/// </summary>
public sealed class RoomReport : IRoomCallbacks
{
    private readonly GameHost host;
    private readonly string path;
    private readonly JsonArray steps = new();
    private readonly JsonArray notes = new();
    private readonly List<Dictionary<string, int>> visits = new();
    private readonly List<string> visitRooms = new();
    private readonly List<List<Car>> visitCars = new();
    private readonly List<string> chatSeen = new();
    private readonly Dictionary<string, int> departures = new(StringComparer.Ordinal);
    private readonly JsonObject marks = new();
    private string? failure;
    private string? lastDisconnect;

    public RoomReport(GameHost host, string path)
    {
        this.host = host;
        this.path = Path.GetFullPath(path);
    }

    private IRoomService Room => RoomServices.Ensure(host);

    /// <summary>A car in the room as this player's copy of it shows it.</summary>
    public sealed record Car(string Owner, int Actor, bool Mine, int ViewId, string? Prefab, int[] Parts, float[] Body, float[] Rim, float[] Caliper, bool Dressed);

    public void Attach()
    {
        Room.AddCallbackTarget(this);
        if (Room is NetworkRoomService net)
        {
            net.CallArrived += (sender, viewId, method) =>
            {
                if (visits.Count == 0)
                {
                    return;
                }

                var nick = Room.PlayerList.FirstOrDefault(p => p.ActorNumber == sender)?.NickName ?? "actor " + sender.ToString(CultureInfo.InvariantCulture);
                var key = $"{nick}/{viewId.ToString(CultureInfo.InvariantCulture)}/{method}";
                var calls = visits[^1];
                calls[key] = calls.GetValueOrDefault(key) + 1;
            };
        }
    }

    public void OnJoinedRoom()
    {
        visits.Add(new Dictionary<string, int>(StringComparer.Ordinal));
        visitRooms.Add(Room.CurrentRoom?.Name ?? string.Empty);
        visitCars.Add(new List<Car>());
    }

    public void OnDisconnected(string cause) => lastDisconnect = cause;

    // Counted as they arrive: a player who leaves and is back before the next frame has still left.
    public void OnPlayerLeftRoom(RoomPlayer player) => departures[player.NickName] = Departures(player.NickName) + 1;

    /// <summary>How many times the named player has left a room this player was in.</summary>
    public int Departures(string nick) => departures.GetValueOrDefault(nick);

    public void Step(string text, double at) => steps.Add($"{at.ToString("F1", CultureInfo.InvariantCulture)} s: {text}");

    public void Note(string text) => notes.Add(text);

    public void Fail(string why) => failure = why;

    public List<Car> Cars()
    {
        var cars = new List<Car>();
        foreach (var view in host.Scenes.FindObjectsOfType<NetworkView>())
        {
            if (view.IsRoomObject || view.PrefabName is null || view.IsDestroyed)
            {
                continue;
            }

            var tuning = view.GetComponent<TuningLoader_Net>();
            var paint = view.GetComponent<PaintLoader_Net>();
            int[] parts = tuning is null ? [] : [tuning.FrontBumperSelected, tuning.RearBumperSelected, tuning.SideSkirtSelected, tuning.HoodSelected, tuning.RoofSelected, tuning.SpoilerSelected, tuning.WheelSelected];
            float[] Rgb(Engine.UI.Color c) => [c.R / 255f, c.G / 255f, c.B / 255f];
            var body = paint is null ? [] : Rgb(paint.BodyColor);
            var rim = paint is null ? [] : Rgb(paint.RIMColor);
            var caliper = paint is null ? [] : Rgb(paint.caliperColor);

            // Dressed: the owner's parts and paint calls have reached this copy.
            var owner = view.Owner?.NickName ?? string.Empty;
            var dressed = view.IsMine || (visits.Count > 0 && visits[^1].Keys.Any(k => k.StartsWith($"{owner}/{view.ViewID.ToString(CultureInfo.InvariantCulture)}/UpdateTuning", StringComparison.Ordinal))
                && visits[^1].Keys.Any(k => k.StartsWith($"{owner}/{view.ViewID.ToString(CultureInfo.InvariantCulture)}/UpdateBody", StringComparison.Ordinal)));
            cars.Add(new Car(owner, view.Owner?.ActorNumber ?? 0, view.IsMine, view.ViewID, view.PrefabName, parts, body, rim, caliper, dressed));
        }

        return cars;
    }

    /// <summary>
    /// Keeps what this player sees of the room now under <paramref name="name"/>: a script marks the
    /// moment both players are known to be in, so the others leaving after it changes nothing.
    /// </summary>
    public void Mark(string name) => marks[name] = RoomNow(Cars());

    // The room as this player sees it at this moment: its members, master and cars.
    private JsonObject RoomNow(List<Car> cars)
    {
        var room = Room;
        return new JsonObject
        {
            ["state"] = room.State.ToString(),
            ["room"] = room.CurrentRoom?.Name,
            ["master"] = room.InRoom ? room.MasterClient?.NickName : null,
            ["isMaster"] = room.InRoom && room.IsMasterClient,
            ["members"] = new JsonArray(room.InRoom ? room.PlayerList.Select(p => (JsonNode)new JsonObject
            {
                ["actor"] = p.ActorNumber,
                ["nick"] = p.NickName,
                ["local"] = p.IsLocal,
            }).ToArray() : []),
            ["cars"] = JsonSerializer.SerializeToNode(cars),
        };
    }

    public void Write(bool finished, bool succeeded)
    {
        var room = Room;

        // The cars of a visit as last seen in it, and every chat line ever shown: the report at the
        // end still tells what was seen before the player left a room.
        var cars = Cars();
        if (room.InRoom && visitCars.Count > 0)
        {
            visitCars[^1] = cars;
        }

        foreach (var line in host.Scenes.FindObjectOfType<ChatManiger>()?.messages ?? new List<string>())
        {
            if (!chatSeen.Contains(line))
            {
                chatSeen.Add(line);
            }
        }

        var json = RoomNow(cars);
        json["finished"] = finished;
        json["succeeded"] = finished && succeeded;
        json["failure"] = failure;
        json["nick"] = room.NickName;
        json["scene"] = host.Scenes.Active.Name;
        json["lastDisconnect"] = lastDisconnect;
        json["chat"] = new JsonArray((host.Scenes.FindObjectOfType<ChatManiger>()?.messages ?? new List<string>()).Select(m => (JsonNode)JsonValue.Create(m)!).ToArray());
        json["chatSeen"] = new JsonArray(chatSeen.Select(m => (JsonNode)JsonValue.Create(m)!).ToArray());
        json["visits"] = new JsonArray(visits.Select((v, i) => (JsonNode)new JsonObject
        {
            ["room"] = visitRooms[i],
            ["calls"] = JsonSerializer.SerializeToNode(v),
            ["cars"] = JsonSerializer.SerializeToNode(visitCars[i]),
        }).ToArray());
        json["marks"] = marks.DeepClone();
        json["steps"] = steps.DeepClone();
        json["notes"] = notes.DeepClone();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var tmp = path + ".tmp";
            File.WriteAllText(tmp, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"Room script: the report '{path}' could not be written: {ex.Message}");
        }
    }
}
