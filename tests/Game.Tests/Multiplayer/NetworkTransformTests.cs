using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Multiplayer;

/// <summary>
/// Carries poses from an owner to a copy through the host's frames with a delay, a spread of
/// delays and lost samples, as a network would; seeded, so every run is the same.
/// </summary>
public sealed class LossyLink
{
    private readonly Random random;
    private readonly List<(double Due, TransformSample Sample)> inFlight = new();

    public LossyLink(float latency, float jitter, float loss, int seed = 7)
    {
        Latency = latency;
        Jitter = jitter;
        Loss = loss;
        random = new Random(seed);
    }

    public float Latency { get; }

    public float Jitter { get; }

    public float Loss { get; }

    public int Lost { get; private set; }

    public void Send(TransformSample s, double now)
    {
        if (random.NextDouble() < Loss)
        {
            Lost++;
            return;
        }

        inFlight.Add((now + Latency + (random.NextDouble() * Jitter), s));
    }

    /// <summary>Hands over what has arrived by <paramref name="now"/>, in arrival order (so late ones can overtake).</summary>
    public void Deliver(double now, NetworkView to)
    {
        foreach (var m in inFlight.Where(m => m.Due <= now).OrderBy(m => m.Due).ToList())
        {
            inFlight.Remove(m);
            to.ReceiveTransform(m.Sample);
        }
    }
}

public sealed class NetworkTransformTests : IDisposable
{
    private const float Speed = 10f; // the owner drives along +x at 10 m/s

    private readonly GameFixture f = new();
    private NetworkTransform copy = null!;
    private NetworkView copyView = null!;

    public NetworkTransformTests()
    {
        f.Test.FrameDuration = 1f / 60f;
        f.Test.Load(s =>
        {
            var go = s.CreateObject("RemoteCar");
            go.SetActive(false);
            copyView = go.AddComponent<NetworkView>();
            copyView.Assign(new ScriptedRoom(f.Host), 2001, new RoomPlayer(2, "other", false), isMine: false, isRoomObject: false, "ea68");
            copy = go.AddComponent<NetworkTransform>();
            go.SetActive(true);
        });
    }

    public void Dispose() => f.Dispose();

    private double Now => f.Host.Time.Time;

    /// <summary>Drives the owner for <paramref name="seconds"/>, sending at 15 Hz through <paramref name="link"/>; returns the worst lag behind the true path seen after the first second.</summary>
    private float Drive(LossyLink link, float seconds, Func<double, bool>? sending = null)
    {
        var nextSend = 0.0;
        var worst = 0f;
        var frames = (int)(seconds / f.Test.FrameDuration);
        for (var i = 0; i < frames; i++)
        {
            var now = Now;
            if (now >= nextSend && (sending?.Invoke(now) ?? true))
            {
                link.Send(new TransformSample(new Vector3((float)now * Speed, 0, 0), Quaternion.Identity, new Vector3(Speed, 0, 0), now), now);
                nextSend = now + (1.0 / 15);
            }

            link.Deliver(now, copyView);
            f.Test.Step();
            if (Now > 1.0)
            {
                // Where the copy should be: the owner's place one latency and one playback delay ago.
                var expected = (float)(Now - link.Latency - copy.interpolationDelay) * Speed;
                worst = MathF.Max(worst, MathF.Abs(copy.Transform.Position.X - expected));
            }
        }

        return worst;
    }

    [Fact]
    public void A_copy_follows_the_owner_smoothly_over_a_steady_link()
    {
        var lag = Drive(new LossyLink(latency: 0.05f, jitter: 0f, loss: 0f), 3f);
        Assert.True(lag < 0.2f, $"copy strayed {lag} m from the delayed path");
    }

    [Fact]
    public void Lost_and_reordered_samples_only_blur_the_path()
    {
        var link = new LossyLink(latency: 0.08f, jitter: 0.06f, loss: 0.25f);
        var xs = new List<float>();
        var nextSend = 0.0;
        for (var i = 0; i < 240; i++)
        {
            var now = Now;
            if (now >= nextSend)
            {
                link.Send(new TransformSample(new Vector3((float)now * Speed, 0, 0), Quaternion.Identity, new Vector3(Speed, 0, 0), now), now);
                nextSend = now + (1.0 / 15);
            }

            link.Deliver(now, copyView);
            f.Test.Step();
            xs.Add(copy.Transform.Position.X);
        }

        Assert.True(link.Lost > 5, "the link should have lost samples");

        // It never runs backwards, and it keeps up with the owner's speed over the run.
        for (var i = 1; i < xs.Count; i++)
        {
            Assert.True(xs[i] >= xs[i - 1] - 0.05f, $"copy went back at frame {i}: {xs[i - 1]} -> {xs[i]}");
        }

        var lastSecond = xs[^1] - xs[^61];
        Assert.InRange(lastSecond, Speed * 0.8f, Speed * 1.2f);
    }

    [Fact]
    public void When_samples_stop_the_copy_runs_on_briefly_and_then_holds()
    {
        var link = new LossyLink(latency: 0.05f, jitter: 0f, loss: 0f);
        Drive(link, 2f, now => now < 1.5);
        var held = copy.Transform.Position.X;
        Drive(link, 0.5f, _ => false);
        Assert.Equal(held, copy.Transform.Position.X, 3);

        // The last pose sent was at about 1.5 s (x = 15); the copy runs on at most 0.25 s of its velocity.
        Assert.InRange(held, 14.5f, 15f + (Speed * copy.maxExtrapolation) + 0.01f);
    }

    [Fact]
    public void A_copy_makes_its_rigid_body_kinematic_and_an_older_sample_is_dropped()
    {
        GameObject go = null!;
        f.Test.Load(s =>
        {
            go = s.CreateObject("RemoteCar");
            go.SetActive(false);
            var v = go.AddComponent<NetworkView>();
            v.Assign(new ScriptedRoom(f.Host), 2001, new RoomPlayer(2, "other", false), isMine: false, isRoomObject: false);
            go.AddComponent<Rigidbody>();
            copy = go.AddComponent<NetworkTransform>();
            go.SetActive(true);
        });
        Assert.True(go.GetComponent<Rigidbody>()!.IsKinematic);

        copy.Receive(new TransformSample(Vector3.One, Quaternion.Identity, Vector3.Zero, 2.0));
        copy.Receive(new TransformSample(Vector3.Zero, Quaternion.Identity, Vector3.Zero, 1.0));
        Assert.Equal(1, copy.Buffered);
    }

    [Fact]
    public void The_owner_sends_its_pose_at_the_send_rate_while_in_a_room()
    {
        var room = new ScriptedRoom(f.Host) { InRoom = true };
        GameObject go = null!;
        f.Test.Load(s =>
        {
            go = s.CreateObject("MyCar");
            go.SetActive(false);
            go.AddComponent<NetworkView>().Assign(room, 1001, new RoomPlayer(1, "me", true), isMine: true, isRoomObject: false);
            go.AddComponent<NetworkTransform>().sendRate = 10f;
            go.SetActive(true);
        });

        for (var i = 0; i < 60; i++)
        {
            go.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            f.Test.Step();
        }

        Assert.InRange(room.Sent.Count, 10, 11);
        Assert.True(room.Sent[^1].Velocity.X > 5f);
        Assert.True(room.Sent.Zip(room.Sent.Skip(1)).All(p => p.Second.Time - p.First.Time >= 0.099));

        room.InRoom = false;
        var before = room.Sent.Count;
        f.Test.Step(30);
        Assert.Equal(before, room.Sent.Count);
    }

    [Fact]
    public void A_jump_of_the_owner_puts_the_copy_there_at_once_instead_of_gliding_across()
    {
        var link = new LossyLink(latency: 0.05f, jitter: 0f, loss: 0f);
        Drive(link, 1.5f);

        // The owner's car is put back on the road 80 m away and stands there.
        var at = new Vector3(-40, 3, 70);
        var xs = new List<Vector3>();
        for (var i = 0; i < 40; i++)
        {
            var now = Now;
            if (i % 4 == 0)
            {
                link.Send(new TransformSample(at, Quaternion.Identity, Vector3.Zero, now), now);
            }

            link.Deliver(now, copyView);
            f.Test.Step();
            xs.Add(copy.Transform.Position);
        }

        // Never anywhere between the old place and the new one.
        Assert.All(xs, p => Assert.True(p == at || p.X > 5f, $"the copy passed through {p}"));
        Assert.Equal(at, copy.Transform.Position);
    }
}
