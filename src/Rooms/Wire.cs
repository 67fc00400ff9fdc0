/*
 * Defines the packet format: the message codes, the size limits, and a writer and reader that
 * mirror each other. A packet is one Op byte followed by fields without names or separators, so
 * both sides must handle the same fields in the same order. PacketWriter grows a buffer through
 * Take and returns itself for chaining; PacketReader moves a position through its own Take and
 * throws WireException at the first bad field. The limits are enforced when reading. ObjectSpawn
 * keeps both directions of its layout side by side.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Crestline.Rooms;

/// <summary>What a message is; the first byte of every packet.</summary>
public enum Op : byte
{
    // Client to relay.
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetMaster = 7,
    SetScene = 8,
    Instantiate = 9,
    Destroy = 10,
    Rpc = 11,
    Transform = 12,

    // Relay to client.
    Welcome = 64,
    /// <summary>
    /// Carries the reason as text; the relay disconnects the client right after sending it.
    /// </summary>
    Refused = 65,
    LobbyJoined = 66,
    RoomList = 67,
    RoomJoined = 68,
    /// <summary>
    /// Its leading Bool is true for a failed create and false for a failed join.
    /// </summary>
    RoomFailed = 69,
    PlayerEntered = 70,
    PlayerLeft = 71,
    MasterSwitched = 72,
    SceneSet = 73,
    Instantiated = 74,
    Destroyed = 75,
    RpcCall = 76,
    TransformOf = 77,
    LeftRoom = 78,
    LobbyLeft = 79,
}

/// <summary>Who a remote call goes to, as the game names them.</summary>
public enum Target : byte
{
    /// <summary>
    /// Includes the sender, which gets its own call back from the relay.
    /// </summary>
    All = 0,
    Others = 1,
    /// <summary>
    /// The master gets the call even when it is the sender.
    /// </summary>
    MasterClient = 2,
    /// <summary>
    /// Sent like All, and also kept for those who join later, until the sender leaves or the object
    /// is removed.
    /// </summary>
    AllBuffered = 3,
    OthersBuffered = 4,
}

/// <summary>A message that breaks the format or its limits; the relay drops it and logs why.</summary>
public sealed class WireException : Exception
{
    public WireException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The limits every message is held to, the same on both ends: a client that sends more than this
/// is refused, not trusted.
/// </summary>
public static class Limits
{
    public const int MaxPacket = 8 * 1024;
    /// <summary>
    /// Counts UTF-16 characters after decoding, not bytes on the wire.
    /// </summary>
    public const int MaxString = 256;
    public const int MaxArray = 2048;
    public const int MaxArgs = 16;
    public const int MaxRoomName = 64;
    public const int MaxRoomSize = 16;
    /// <summary>
    /// Tied to the spacing of 1000 between actors in Instantiate: with 1001 here, actor 1 could
    /// take id 2001, which belongs to actor 2.
    /// </summary>
    public const int MaxObjectsPerActor = 999;
}

/// <summary>Writes one packet: fixed little-endian numbers, length-prefixed UTF-8 strings, tagged values.</summary>
public sealed class PacketWriter
{
    private byte[] buffer = new byte[256];
    private int length;

    /// <summary>
    /// Writes the code as byte 0, where PacketReader expects it; fields start at byte 1.
    /// </summary>
    public PacketWriter(Op op) => U8((byte)op);

    /// <summary>
    /// A view of the live buffer: a later write may move to a larger array and leave this span on
    /// the old one.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>
    /// Reserves n bytes and moves the end past them; the caller must fill the span before the next
    /// Take, which may replace the buffer. At length 250, a request for 10 exceeds 256, so the
    /// buffer grows to 512, the larger of double the size and the 260 needed.
    /// </summary>
    private Span<byte> Take(int n)
    {
        if (length + n > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        }

        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public PacketWriter U8(byte v)
    {
        Take(1)[0] = v;
        return this;
    }

    public PacketWriter Bool(bool v) => U8(v ? (byte)1 : (byte)0);

    public PacketWriter I16(short v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
        return this;
    }

    public PacketWriter I32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        return this;
    }

    public PacketWriter I64(long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
        return this;
    }

    public PacketWriter F32(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        return this;
    }

    public PacketWriter F64(double v)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
        return this;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" is written as the length 2 and two bytes.
    /// Null is written as an empty string, so the reader cannot tell them apart.
    /// </summary>
    public PacketWriter Str(string? v)
    {
        v ??= string.Empty;
        var n = Encoding.UTF8.GetByteCount(v);
        I16((short)n);
        Encoding.UTF8.GetBytes(v, Take(n));
        return this;
    }

    public PacketWriter Vec3(Vector3 v) => F32(v.X).F32(v.Y).F32(v.Z);

    public PacketWriter Quat(Quaternion q) => F32(q.X).F32(q.Y).F32(q.Z).F32(q.W);

    /// <summary>A value of the room wire types, tagged with its kind.</summary>
    public PacketWriter Value(object? v)
    {
        // The runtime type picks the tag, so a boxed byte goes out as 2 and a boxed int as 4. Each
        // tag and layout must match the same number in PacketReader.Value; a new kind has to be
        // added in both.
        switch (v)
        {
            case null: return U8(0);
            case bool b: return U8(1).Bool(b);
            case byte b: return U8(2).U8(b);
            case short s: return U8(3).I16(s);
            case int i: return U8(4).I32(i);
            case long l: return U8(5).I64(l);
            case float f: return U8(6).F32(f);
            case double d: return U8(7).F64(d);
            case string s: return U8(8).Str(s);
            case Vector2 v2: return U8(9).F32(v2.X).F32(v2.Y);
            case Vector3 v3: return U8(10).Vec3(v3);
            case Quaternion q: return U8(11).Quat(q);
            case byte[] a:
                U8(12).I16((short)a.Length);
                a.CopyTo(Take(a.Length));
                return this;
            case int[] a:
                U8(13).I16((short)a.Length);
                foreach (var x in a)
                {
                    I32(x);
                }

                return this;
            case float[] a:
                U8(14).I16((short)a.Length);
                foreach (var x in a)
                {
                    F32(x);
                }

                return this;
            case string[] a:
                U8(15).I16((short)a.Length);
                foreach (var x in a)
                {
                    Str(x);
                }

                return this;
            default: throw new WireException($"a {v.GetType().Name} cannot be sent");
        }
    }

    /// <summary>
    /// Null is written as a count of zero, the same as an empty list.
    /// </summary>
    public PacketWriter Values(IReadOnlyList<object?>? values)
    {
        values ??= Array.Empty<object?>();
        U8((byte)values.Count);
        foreach (var v in values)
        {
            Value(v);
        }

        return this;
    }
}

/// <summary>Reads one packet; anything out of bounds or of an unknown kind is a <see cref="WireException"/>.</summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Index of the next unread byte. Because it lives in a struct, helpers take the reader by ref;
    /// a copy would advance on its own.
    /// </summary>
    private int at;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0 || data.Length > Limits.MaxPacket)
        {
            throw new WireException($"a packet of {data.Length} bytes");
        }

        this.data = data;
        at = 1;
        Op = (Op)data[0];
    }

    public Op Op { get; }

    public bool AtEnd => at == data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Checked before slicing, so a short packet gives a WireException, which OnReceived
        // catches, and not an ArgumentOutOfRangeException, which it does not.
        if (n < 0 || at + n > data.Length)
        {
            throw new WireException("the packet ends early");
        }

        var s = data.Slice(at, n);
        at += n;
        return s;
    }

    public byte U8() => Take(1)[0];

    /// <summary>
    /// Any byte other than 0 reads as true, and the writer passes it on as 1.
    /// </summary>
    public bool Bool() => U8() != 0;

    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float F32()
    {
        var f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        // NaN and infinity stop here, so poses and call arguments cannot carry them to other
        // clients.
        return float.IsFinite(f) ? f : throw new WireException("a number that is not finite");
    }

    public double F64()
    {
        var d = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        return double.IsFinite(d) ? d : throw new WireException("a number that is not finite");
    }

    public string Str(int max = Limits.MaxString)
    {
        var n = I16();
        // A rough bound before decoding, then the exact one after it. With a max of 32, a prefix
        // above 128 is refused unread, while 100 ASCII bytes pass this test and fail on their 100
        // characters.
        if (n < 0 || n > max * 4)
        {
            throw new WireException($"a string of {n} bytes");
        }

        var s = Encoding.UTF8.GetString(Take(n));
        return s.Length <= max ? s : throw new WireException($"a string of {s.Length} characters");
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the components are read in the order the
    /// writer put them.
    /// </summary>
    public Vector3 Vec3() => new(F32(), F32(), F32());

    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    private int Count()
    {
        var n = I16();
        // Checked before the caller allocates, so the prefix cannot ask for more than 2048
        // elements.
        return n is >= 0 and <= Limits.MaxArray ? n : throw new WireException($"an array of {n}");
    }

    /// <summary>
    /// Returns the type that was written, so a value relayed by Rpc gets the same tag when it is
    /// written again.
    /// </summary>
    public object? Value()
    {
        switch (U8())
        {
            case 0: return null;
            case 1: return Bool();
            case 2: return U8();
            case 3: return I16();
            case 4: return I32();
            case 5: return I64();
            case 6: return F32();
            case 7: return F64();
            case 8: return Str();
            case 9: return new Vector2(F32(), F32());
            case 10: return Vec3();
            case 11: return Quat();
            case 12: return Take(Count()).ToArray();
            case 13:
                {
                    var a = new int[Count()];
                    for (var i = 0; i < a.Length; i++)
                    {
                        a[i] = I32();
                    }

                    return a;
                }

            case 14:
                {
                    var a = new float[Count()];
                    for (var i = 0; i < a.Length; i++)
                    {
                        a[i] = F32();
                    }

                    return a;
                }

            case 15:
                {
                    var a = new string[Count()];
                    for (var i = 0; i < a.Length; i++)
                    {
                        a[i] = Str();
                    }

                    return a;
                }

            default: throw new WireException("a value of an unknown kind");
        }
    }

    public object?[] Values()
    {
        var n = U8();
        // 16 values pass and 17 are refused, before the array is allocated.
        if (n > Limits.MaxArgs)
        {
            throw new WireException($"{n} values");
        }

        var a = new object?[n];
        for (var i = 0; i < n; i++)
        {
            a[i] = Value();
        }

        return a;
    }

    /// <summary>Refuses trailing bytes: a well-formed message is read to its end.</summary>
    public void End()
    {
        if (!AtEnd)
        {
            throw new WireException("bytes after the end of the message");
        }
    }
}

/// <summary>A networked object's creation as both ends write and read it: id, prefab name, pose, group and data.</summary>
public readonly record struct ObjectSpawn(int Id, string Prefab, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data)
{
    /// <summary>
    /// Relies on left-to-right evaluation and must list the fields in the order of WriteTo. It does
    /// not call End; Instantiate does that afterwards.
    /// </summary>
    public static ObjectSpawn Read(ref PacketReader r) => new(r.I32(), r.Str(64), r.Vec3(), r.Quat(), r.U8(), r.Values());

    public PacketWriter WriteTo(PacketWriter w) => w.I32(Id).Str(Prefab).Vec3(Position).Quat(Rotation).U8(Group).Values(Data);
}
