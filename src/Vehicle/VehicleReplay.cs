using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>Modes of the replay recorder; 2 and 3 are its replay modes.</summary>
public enum ReplayMode
{
    /// <summary>Neither recording nor playing.</summary>
    Off = 0,
    /// <summary>Recording every physics step.</summary>
    Record = 1,
    /// <summary>Playing the recording back.</summary>
    Playback = 2,
    /// <summary>Playback held on one frame.</summary>
    PlaybackPaused = 3,
}

/// <summary>One physics step of a recorded drive.</summary>
public readonly record struct ReplayFrame(
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Velocity,
    Vector3 AngularVelocity,
    float Throttle,
    float Brake,
    float Steer,
    float Handbrake,
    int Gear,
    float EngineRpm,
    float Speed);

/// <summary>A recorded drive: frames at a fixed step, and where the last lap started.</summary>
public sealed class ReplayRecording
{
    private const int Magic = 0x43524550; // "CREP"

    /// <summary>An empty recording at <paramref name="stepSeconds"/> a frame.</summary>
    public ReplayRecording(float stepSeconds) => StepSeconds = stepSeconds;

    /// <summary>Seconds between two frames.</summary>
    public float StepSeconds { get; }

    /// <summary>The frames, oldest first.</summary>
    public List<ReplayFrame> Frames { get; } = new();

    /// <summary>Frame at which the last lap started, or −1.</summary>
    public int LapStartFrame { get; set; } = -1;

    /// <summary>Length of the recording, seconds.</summary>
    public float DurationSeconds => Frames.Count * StepSeconds;

    /// <summary>The recording as bytes, read back by the matching parser.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(Magic);
            w.Write(StepSeconds);
            w.Write(LapStartFrame);
            w.Write(Frames.Count);
            foreach (var f in Frames)
            {
                W(w, f.Position);
                w.Write(f.Rotation.X);
                w.Write(f.Rotation.Y);
                w.Write(f.Rotation.Z);
                w.Write(f.Rotation.W);
                W(w, f.Velocity);
                W(w, f.AngularVelocity);
                w.Write(f.Throttle);
                w.Write(f.Brake);
                w.Write(f.Steer);
                w.Write(f.Handbrake);
                w.Write(f.Gear);
                w.Write(f.EngineRpm);
                w.Write(f.Speed);
            }
        }

        return ms.ToArray();
    }

    /// <summary>Reads a recording written by <see cref="ToBytes"/>; null when the data is not one (damaged or cut short).</summary>
    public static ReplayRecording? FromBytes(byte[] data)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data));
            if (r.ReadInt32() != Magic)
            {
                return null;
            }

            var step = r.ReadSingle();
            var lap = r.ReadInt32();
            var count = r.ReadInt32();
            const int FrameBytes = (16 * 4) + 4 + 8;
            if (!(step > 0) || count < 0 || (long)count * FrameBytes > data.Length)
            {
                return null;
            }

            var rec = new ReplayRecording(step) { LapStartFrame = lap < count ? lap : -1 };
            for (var i = 0; i < count; i++)
            {
                var p = R(r);
                var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var v = R(r);
                var av = R(r);
                var f = new ReplayFrame(p, q, v, av, r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle());
                if (!Finite(f))
                {
                    return null;
                }

                rec.Frames.Add(f);
            }

            return rec;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    private static bool Finite(in ReplayFrame f) =>
        float.IsFinite(f.Position.X + f.Position.Y + f.Position.Z + f.Rotation.X + f.Rotation.Y + f.Rotation.Z + f.Rotation.W
            + f.Velocity.X + f.Velocity.Y + f.Velocity.Z + f.AngularVelocity.X + f.AngularVelocity.Y + f.AngularVelocity.Z
            + f.Throttle + f.Brake + f.Steer + f.Handbrake + f.EngineRpm + f.Speed)
        && f.Rotation.LengthSquared() > 0.5f;

    private static void W(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 R(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}

/// <summary>
/// Records the vehicle's drive every physics step and plays it back. The replay key moves
/// Off → Record → Playback → Record: playback starts at the last lap start (or the oldest frame),
/// freezes the live car, and on leaving puts the car back where it was with its motion.
/// Entering playback clears <see cref="lapStart"/>: a lap interrupted by a replay does not count.
/// </summary>
public sealed class VehicleReplay : VehicleBehaviour
{
    /// <summary>Longest drive kept, seconds; older frames are dropped.</summary>
    public float maxRecordSeconds = 600f;

    /// <summary>Frames advanced per physics step in playback (1 = real speed).</summary>
    public int playbackSpeed = 1;

    private ReplayRecording recording = new(0.02f);
    private ReplayFrame resume;
    private int cursor;
    private bool wasKinematic;
    private bool lapStartFlag;

    /// <summary>Whether the recorder records, plays back or rests.</summary>
    public ReplayMode mode { get; private set; } = ReplayMode.Off;

    /// <summary>True during playback, paused or not.</summary>
    public bool isPlayingBack => mode is ReplayMode.Playback or ReplayMode.PlaybackPaused;

    /// <summary>Set by the lap timer when a lap starts; the recorder notes the frame and clears it when a replay interrupts the lap.</summary>
    public bool lapStart
    {
        get => lapStartFlag;
        set
        {
            lapStartFlag = value;
            if (value && mode == ReplayMode.Record)
            {
                recording.LapStartFrame = recording.Frames.Count;
            }
        }
    }

    /// <summary>The recording made so far.</summary>
    public ReplayRecording Recording => recording;

    /// <summary>Index of the frame shown in playback.</summary>
    public int playbackFrame => cursor;

    /// <summary>The replay key.</summary>
    public void PressReplayKey()
    {
        switch (mode)
        {
            case ReplayMode.Off:
                StartRecording();
                break;
            case ReplayMode.Record:
                StartPlayback();
                break;
            default:
                StopPlayback();
                break;
        }
    }

    /// <summary>Starts recording (a fresh recording when the physics step changed); during playback it stops the playback instead.</summary>
    public void StartRecording()
    {
        if (isPlayingBack)
        {
            StopPlayback();
            return;
        }

        var step = Time.FixedDeltaTime;
        if (recording.StepSeconds != step)
        {
            recording = new ReplayRecording(step);
        }

        mode = ReplayMode.Record;
    }

    /// <summary>Plays the recording from the last lap start, the car held kinematic; nothing without frames.</summary>
    public void StartPlayback()
    {
        var v = vehicle;
        if (v?.rigidbody is not { } rb || recording.Frames.Count == 0)
        {
            return;
        }

        resume = Capture(v, rb);
        wasKinematic = rb.IsKinematic;
        rb.IsKinematic = true;
        cursor = recording.LapStartFrame >= 0 ? recording.LapStartFrame : 0;
        mode = ReplayMode.Playback;
        lapStartFlag = false;
    }

    /// <summary>Ends playback, puts the car back where it was and goes on recording.</summary>
    public void StopPlayback()
    {
        if (!isPlayingBack)
        {
            return;
        }

        mode = ReplayMode.Record;
        if (vehicle?.rigidbody is { } rb)
        {
            Apply(vehicle, resume);
            rb.IsKinematic = wasKinematic;
            rb.Velocity = resume.Velocity;
            rb.AngularVelocity = resume.AngularVelocity;
        }
    }

    /// <summary>Holds or resumes playback.</summary>
    public void Pause(bool paused)
    {
        if (isPlayingBack)
        {
            mode = paused ? ReplayMode.PlaybackPaused : ReplayMode.Playback;
        }
    }

    /// <summary>Forgets every recorded frame.</summary>
    public void Clear()
    {
        recording.Frames.Clear();
        recording.LapStartFrame = -1;
    }

    /// <inheritdoc/>
    protected internal override void FixedUpdateVehicle()
    {
        var v = vehicle;
        if (v?.rigidbody is not { } rb)
        {
            return;
        }

        if (mode == ReplayMode.Record)
        {
            recording.Frames.Add(Capture(v, rb));
            var max = (int)(maxRecordSeconds / recording.StepSeconds);
            if (recording.Frames.Count > max && max > 0)
            {
                var drop = recording.Frames.Count - max;
                recording.Frames.RemoveRange(0, drop);
                recording.LapStartFrame = recording.LapStartFrame >= drop ? recording.LapStartFrame - drop : -1;
            }
        }
        else if (isPlayingBack && recording.Frames.Count > 0)
        {
            cursor = Math.Clamp(cursor, 0, recording.Frames.Count - 1);
            Apply(v, recording.Frames[cursor]);
            if (mode == ReplayMode.Playback)
            {
                cursor += Math.Max(1, playbackSpeed);
                if (cursor >= recording.Frames.Count)
                {
                    cursor = recording.Frames.Count - 1;
                    mode = ReplayMode.PlaybackPaused;
                }
            }
        }
    }

    private static ReplayFrame Capture(VehicleController v, Rigidbody rb) => new(
        v.Transform.Position,
        v.Transform.Rotation,
        rb.Velocity,
        rb.AngularVelocity,
        v.throttleInput,
        v.brakePedal,
        v.steerInput,
        v.handbrakeInput,
        v.gear,
        v.engineRpm,
        v.speed);

    private static void Apply(VehicleController v, in ReplayFrame f)
    {
        v.Transform.SetPositionAndRotation(f.Position, f.Rotation);
        v.rigidbody?.MovePosition(f.Position);
        v.ShowReplayState(f);
    }
}
