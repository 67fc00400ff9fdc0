using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Keeps the copies of a networked object on its owner's path: the owner sends its pose a few
/// times a second; every other copy plays the received poses back a little in the past,
/// interpolating between them and extrapolating briefly with the last velocity when a sample is
/// late. A copy's rigid body is made kinematic: the owner's physics moves it. Alone (the offline
/// room) nothing is sent.
/// </summary>
public class NetworkTransform : Component
{
    /// <summary>Poses sent per second by the owner.</summary>
    public float sendRate = 20f;

    /// <summary>How far in the past the copies play, seconds; covers a lost sample or two.</summary>
    public float interpolationDelay = 0.12f;

    /// <summary>How long a copy runs on with the last velocity when no newer pose came, seconds.</summary>
    public float maxExtrapolation = 0.25f;

    /// <summary>A pose this far from where the last one was heading is a jump (a car put back on the road): the copy goes there at once, metres.</summary>
    public float teleportDistance = 15f;

    private readonly List<(double At, TransformSample Sample)> buffer = new();
    private NetworkView? view;
    private Rigidbody? body;
    private double nextSend;
    private double clockOffset = double.NaN;
    private Vector3 lastPosition;
    private double lastPositionAt;

    /// <summary>Samples held for playback (remote copies).</summary>
    public int Buffered => buffer.Count;

    /// <summary>Takes a pose from the owner; called by the view when one arrives.</summary>
    public void Receive(TransformSample sample)
    {
        var now = Time.Time;

        // Map the sender's clock onto ours by the smallest delay seen; a late sample only plays later.
        var offset = now - sample.Time;
        clockOffset = double.IsNaN(clockOffset) ? offset : Math.Min(clockOffset, offset);
        var at = sample.Time + clockOffset;
        if (buffer.Count > 0 && sample.Time <= buffer[^1].Sample.Time)
        {
            return; // older than what we have: out of order, dropped
        }

        if (buffer.Count > 0)
        {
            var last = buffer[^1].Sample;
            var expected = last.Position + (last.Velocity * (float)(sample.Time - last.Time));
            if (Vector3.Distance(expected, sample.Position) > teleportDistance)
            {
                // Gliding there would drag the car through whatever lies between.
                buffer.Clear();
            }
        }

        buffer.Add((at, sample));
        if (buffer.Count > 32)
        {
            buffer.RemoveAt(0);
        }
    }

    /// <summary>The pose a copy shows at local time <paramref name="now"/>; null before any sample came.</summary>
    public (Vector3 Position, Quaternion Rotation)? PoseAt(double now)
    {
        if (buffer.Count == 0)
        {
            return null;
        }

        var t = now - interpolationDelay;
        if (t <= buffer[0].At)
        {
            return (buffer[0].Sample.Position, buffer[0].Sample.Rotation);
        }

        for (var i = 1; i < buffer.Count; i++)
        {
            if (t <= buffer[i].At)
            {
                var (a0, a) = buffer[i - 1];
                var (b0, b) = buffer[i];
                var k = (float)((t - a0) / Math.Max(1e-6, b0 - a0));
                return (Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k));
            }
        }

        var (lastAt, last) = buffer[^1];
        var ahead = (float)Math.Min(t - lastAt, maxExtrapolation);
        return (last.Position + (last.Velocity * ahead), last.Rotation);
    }

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        body = GetComponent<Rigidbody>();
        if (view is null)
        {
            Log.Warning($"{this}: no network view; the object is not kept in step");
            Enabled = false;
            return;
        }

        view.TransformReceived += Receive;
        if (!view.IsMine && body is not null)
        {
            // Played back here, not simulated: the body's own smoothing would fight the playback.
            body.IsKinematic = true;
            body.Interpolation = RigidbodyInterpolation.None;
        }

        lastPosition = Transform.Position;
        lastPositionAt = Time.Time;
    }

    protected override void OnDestroy()
    {
        if (view is not null)
        {
            view.TransformReceived -= Receive;
        }
    }

    protected override void Update()
    {
        if (view is null)
        {
            return;
        }

        if (view.IsMine)
        {
            Send();
            return;
        }

        if (PoseAt(Time.Time) is not { } pose)
        {
            return;
        }

        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        Prune(Time.Time - interpolationDelay);
    }

    private void Send()
    {
        var now = Time.Time;
        if (now + 1e-9 < nextSend || view?.Room is not { InRoom: true } room)
        {
            return;
        }

        nextSend = now + (1.0 / Math.Max(1f, sendRate));
        var velocity = body?.Velocity ?? (now > lastPositionAt ? (Transform.Position - lastPosition) / (float)(now - lastPositionAt) : Vector3.Zero);
        lastPosition = Transform.Position;
        lastPositionAt = now;
        room.SendTransform(view, new TransformSample(Transform.Position, Transform.Rotation, velocity, now));
    }

    // Keep one sample before the playback time to interpolate from.
    private void Prune(double playback)
    {
        while (buffer.Count > 2 && buffer[1].At <= playback)
        {
            buffer.RemoveAt(0);
        }
    }
}
