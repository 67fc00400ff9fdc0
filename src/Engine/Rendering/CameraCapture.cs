using System.Buffers.Binary;
using System.IO.Compression;

namespace Crestline.Engine.Rendering;

/// <summary>
/// Off-screen drawing of one camera into a picture of any size, and picture encoders, as the
/// window provides them. Headless hosts have none (<see cref="CameraCapture.Of"/> gives null) unless a test sets one.
/// </summary>
public interface ICameraCapture
{
    /// <summary>
    /// Draws <paramref name="camera"/> into an off-screen picture of <paramref name="width"/> x
    /// <paramref name="height"/> pixels; RGB, three bytes a pixel, rows top to bottom. Null when it cannot be drawn.
    /// </summary>
    byte[]? Render(Camera camera, int width, int height);

    /// <summary>The picture encoded as "png" or "jpg"; null when this format cannot be made here.</summary>
    byte[]? Encode(byte[] rgb, int width, int height, string format);
}

/// <summary>Finds the host's camera capture.</summary>
public static class CameraCapture
{
    /// <summary>The host's camera capture, or null when it has none.</summary>
    public static ICameraCapture? Of(GameHost host) => host.Services.TryGet<ICameraCapture>();
}

/// <summary>A plain PNG encoder (8-bit RGB, no filtering, zlib), so pictures can be written without a window too.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary><paramref name="rgb"/> (three bytes a pixel, rows top to bottom) as a PNG file.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgb, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3)
        {
            throw new ArgumentException("the picture must hold width x height x 3 bytes");
        }

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 3;
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb.Slice(y * stride, stride));
            }
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
