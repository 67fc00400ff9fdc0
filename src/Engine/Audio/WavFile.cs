using System.Buffers.Binary;

namespace Crestline.Engine.Audio;

/// <summary>
/// Writes 16-bit PCM WAV files block by block, so a long run can be recorded without holding it
/// in memory. The header's sizes are filled in when the writer is disposed.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream stream;
    private readonly byte[] scratch = new byte[8192];
    private long dataBytes;
    private bool disposed;

    /// <summary>Starts a file of <paramref name="channels"/> channels at <paramref name="sampleRate"/> samples a second.</summary>
    public WavWriter(Stream stream, int sampleRate, int channels)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        }

        this.stream = stream;
        SampleRate = sampleRate;
        Channels = channels;
        WriteHeader(0);
    }

    /// <summary>Samples a second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>1 mono, 2 stereo (interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => dataBytes / (2 * Channels);

    /// <summary>Creates (or replaces) <paramref name="path"/>; its folder must exist.</summary>
    public static WavWriter Create(string path, int sampleRate, int channels) =>
        new(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), sampleRate, channels);

    /// <summary>Appends interleaved float samples (−1..1, clipped) as 16-bit values.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        while (samples.Length > 0)
        {
            var n = Math.Min(samples.Length, scratch.Length / 2);
            for (var i = 0; i < n; i++)
            {
                var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(scratch.AsSpan(i * 2), v);
            }

            stream.Write(scratch, 0, n * 2);
            dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    /// <summary>Fills in the sizes and closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            stream.Seek(0, SeekOrigin.Begin);
            WriteHeader(dataBytes);
            stream.Flush();
        }
        finally
        {
            stream.Dispose();
        }
    }

    private void WriteHeader(long data)
    {
        Span<byte> h = stackalloc byte[44];
        var size = (uint)Math.Min(uint.MaxValue - 36, data);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + size);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], size);
        stream.Write(h);
    }
}

/// <summary>Reads 16-bit PCM WAV files (the kind <see cref="WavWriter"/> makes) into a clip.</summary>
public static class WavReader
{
    /// <summary>The file's samples as a clip; an <see cref="InvalidDataException"/> says what is wrong with a file that is not 16-bit PCM WAV.</summary>
    public static AudioClip Read(string path) => Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The samples of a WAV file in memory as a clip named <paramref name="name"/>.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{name}: not a WAV file");
        }

        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var len = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]), (uint)(bytes.Length - pos - 8));
            var body = bytes.Slice(pos + 8, len);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1)
                {
                    throw new InvalidDataException($"{name}: only PCM WAV files are read");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels is not (1 or 2) || rate <= 0)
                {
                    throw new InvalidDataException($"{name}: needs 16-bit mono or stereo samples before the data");
                }

                var count = len / 2 / channels * channels;
                var samples = new float[count];
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                }

                return new AudioClip(name, samples, channels, rate);
            }

            pos += 8 + len + (len & 1);
        }

        throw new InvalidDataException($"{name}: no sound data in the file");
    }
}
