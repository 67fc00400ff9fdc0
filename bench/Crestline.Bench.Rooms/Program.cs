using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Crestline.Bench.Rooms;
using Crestline.Rooms;

// The room relay under load on loopback: ROOMS rooms of CLIENTS players, every player streaming its
// car's pose at 20 Hz. Every player is connected twice, to a plain LiteNetLib echo server (the same
// fan-out to the room, without reading anything) and to the real relay, and sends each pose to both
// at the same instant, so load from elsewhere on the machine hits both paths alike. Prints the p99
// delivery time of a pose through each, what the relay adds (target: under 5 ms), and the CPU time
// each server's threads spend per pose received.
// Usage: dotnet run -c Release --project bench/Crestline.Bench.Rooms [-- --rooms 100 --clients 8 --seconds 20]
var rooms = Option("--rooms", 100);
var perRoom = Option("--clients", 8);
var seconds = Option("--seconds", 20);
var pumps = Option("--threads", 8);
Console.WriteLine($"rooms bench: {rooms} rooms x {perRoom} players, poses at 20 Hz to an echo server and to the relay at once, {seconds} s measured, loopback UDP");

var before = ThreadCpu.Threads();
using var echo = new EchoServer(LiteNetRelayHost.ConnectionKey);
var echoThreads = ThreadCpu.Threads();
echoThreads.ExceptWith(before);
using var relay = new LiteNetRelayHost(new RelayOptions { GameVersion = "bench", Log = Console.WriteLine }, IPAddress.Loopback, 0);
var relayThreads = ThreadCpu.Threads();
relayThreads.ExceptWith(before);
relayThreads.ExceptWith(echoThreads);

// Each server's event loop (the relay's own work, or the echo's forwarding) apart from the library's threads.
var echoLoop = ThreadCpu.Named(echoThreads, "echo server");
var relayLoop = ThreadCpu.Named(relayThreads, "room relay");

var clients = Enumerable.Range(0, rooms * perRoom).Select(i => new BenchClient(i)).ToList();
foreach (var c in clients)
{
    foreach (var l in c.Links)
    {
        l.Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
        l.Manager.Connect("127.0.0.1", l.Server == 0 ? echo.Port : relay.Port, LiteNetRelayHost.ConnectionKey);
    }
}

using var pool = new ClientPool(clients, pumps, d => d.Length > 0 && d[0] is (byte)Op.Transform or (byte)Op.TransformOf) { Reply = Reply };
pool.Start();
var links = clients.SelectMany(c => c.Links).ToList();
WaitUntil(() => links.All(l => l.Peer is not null), "every client connected");
foreach (var c in clients)
{
    c.Links[0].Outbox.Enqueue([EchoServer.GroupTag, .. BitConverter.GetBytes(c.Index / perRoom)]);
    c.Links[1].Outbox.Enqueue(new PacketWriter(Op.Hello).Str("bench").Str(string.Empty).Str("p" + c.Index).ToArray());
}

// The first player of a room makes it (on its welcome); the others join once it is there.
WaitUntil(() => clients.Where(c => c.Index % perRoom == 0).All(c => c.Links[1].Stage == 2), "every room made");
foreach (var c in clients.Where(c => c.Index % perRoom != 0))
{
    c.Links[1].Outbox.Enqueue(new PacketWriter(Op.JoinRoom).Str("bench " + (c.Index / perRoom)).ToArray());
}

WaitUntil(() => links.All(l => l.Stage == 2), "every client in its room");
foreach (var c in clients)
{
    c.Links[0].Pose = t => new PacketWriter(Op.Transform).I32(1).Vec3(Vector3.One).Quat(Quaternion.Identity).Vec3(Vector3.Zero).F64(t).ToArray();
    var id = (c.Links[1].Actor * 1000) + 1;
    c.Links[1].Pose = t => new PacketWriter(Op.Transform).I32(id).Vec3(Vector3.One).Quat(Quaternion.Identity).Vec3(Vector3.Zero).F64(t).ToArray();
}

Thread.Sleep(500);
pool.Streaming = true;
Thread.Sleep(2000); // warm up: sockets, JIT, buffers
var dropped0 = relay.Relay.Dropped;
double[] cpu0 = [ThreadCpu.Seconds(echoThreads), ThreadCpu.Seconds(relayThreads), ThreadCpu.Seconds(echoLoop), ThreadCpu.Seconds(relayLoop)];
var wall = Stopwatch.StartNew();
pool.Measuring = true;
Thread.Sleep(seconds * 1000);
pool.Measuring = false;
double[] cpu = [ThreadCpu.Seconds(echoThreads) - cpu0[0], ThreadCpu.Seconds(relayThreads) - cpu0[1], ThreadCpu.Seconds(echoLoop) - cpu0[2], ThreadCpu.Seconds(relayLoop) - cpu0[3]];
var elapsed = wall.Elapsed.TotalSeconds;
Thread.Sleep(200);
pool.Streaming = false;

var echoPhase = new Phase(pool.Latency(0), pool.Sent(0), pool.Sent(0) * (perRoom - 1), cpu[0], cpu[2], elapsed, 0);
var relayPhase = new Phase(pool.Latency(1), pool.Sent(1), pool.Sent(1) * (perRoom - 1), cpu[1], cpu[3], elapsed, relay.Relay.Dropped - dropped0);
Report("echo", echoPhase);
Report("relay", relayPhase);
var added = relayPhase.Latency.Quantile(0.99) - echoPhase.Latency.Quantile(0.99);
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"added p99 of a pose through the relay: {added:F2} ms (target under 5 ms): {(added < 5 ? "met" : "NOT met")}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server CPU per pose received (all its threads): relay {relayPhase.CpuPerPose:F1} us, echo {echoPhase.CpuPerPose:F1} us, ratio {relayPhase.CpuPerPose / echoPhase.CpuPerPose:F2}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the relay's own work per pose (its event loop against the echo's): {relayPhase.LoopPerPose - echoPhase.LoopPerPose:F1} us ({relayPhase.LoopPerPose:F1} against {echoPhase.LoopPerPose:F1})"));
return added < 5 ? 0 : 1;

void Reply(Link l, ReadOnlySpan<byte> data)
{
    if (l.Server == 0)
    {
        if (data[0] == EchoServer.GroupTag)
        {
            l.Stage = 2;
        }

        return;
    }

    var r = new PacketReader(data);
    switch (r.Op)
    {
        case Op.Welcome:
            if (l.Client.Index % perRoom == 0)
            {
                l.Outbox.Enqueue(new PacketWriter(Op.CreateRoom).Str("bench " + (l.Client.Index / perRoom)).U8((byte)perRoom).Bool(true).Bool(true).ToArray());
            }

            l.Stage = 1;
            break;
        case Op.RoomJoined:
            r.Str(Limits.MaxRoomName);
            r.U8();
            l.Actor = r.I32();
            l.Outbox.Enqueue(new PacketWriter(Op.Instantiate).I32((l.Actor * 1000) + 1).Str("car").Vec3(Vector3.Zero).Quat(Quaternion.Identity).U8(0).Values(null).ToArray());
            l.Stage = 2;
            break;
        case Op.RoomFailed:
            Console.WriteLine($"client {l.Client.Index}: could not make or join its room");
            break;
    }
}

void WaitUntil(Func<bool> done, string what)
{
    var deadline = Stopwatch.StartNew();
    while (!done())
    {
        if (deadline.Elapsed > TimeSpan.FromSeconds(30))
        {
            throw new TimeoutException("bench set-up timed out waiting for " + what);
        }

        Thread.Sleep(20);
    }
}

void Report(string name, Phase s)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-6}: {s.Sent} poses sent ({s.Sent / s.Seconds:F0}/s), {s.Latency.Count} deliveries timed (about {100.0 * s.Latency.Count / Math.Max(1, s.Expected):F1} % of the {s.Expected} due), " +
        $"p50 {s.Latency.Quantile(0.5):F2} ms, p99 {s.Latency.Quantile(0.99):F2} ms, p99.9 {s.Latency.Quantile(0.999):F2} ms; " +
        $"server CPU {100 * s.Cpu / s.Seconds:F0} % of a core, {s.CpuPerPose:F1} us per pose received, of which its event loop {s.LoopPerPose:F1} us; {s.Dropped} dropped by rules"));
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

internal sealed record Phase(Latency Latency, long Sent, long Expected, double Cpu, double LoopCpu, double Seconds, long Dropped)
{
    public double CpuPerPose => Cpu / Math.Max(1, Sent) * 1e6;

    public double LoopPerPose => LoopCpu / Math.Max(1, Sent) * 1e6;
}
