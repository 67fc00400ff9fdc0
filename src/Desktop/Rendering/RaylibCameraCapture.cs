/*
 * Gives game code camera pictures as raw bytes and encodes such bytes as PNG or JPEG. Render
 * checks the size and hands the work to the scene renderer; Encode works on any tightly packed RGB
 * array. Both answer unusable arguments with null, and only Render logs the reason.
 */
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Raylib_cs;

namespace Crestline.Desktop.Rendering;

/// <summary>The window's off-screen camera pictures and encoders for game code (screenshots).</summary>
internal sealed unsafe class RaylibCameraCapture : ICameraCapture
{
    private const int MaxSide = 8192;
    private readonly GameHost host;
    private readonly SceneRenderer renderer;

    public RaylibCameraCapture(GameHost host, SceneRenderer renderer)
    {
        this.host = host;
        this.renderer = renderer;
    }

    public byte[]? Render(Crestline.Engine.Rendering.Camera camera, int width, int height)
    {
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
        {
            host.Log.Error($"A camera picture of {width}x{height} pixels cannot be made (1 to {MaxSide} a side)");
            return null;
        }

        return renderer.Capture(host, camera, width, height);
    }

    public byte[]? Encode(byte[] rgb, int width, int height, string format)
    {
        // Three bytes per pixel without row padding: a 2x2 picture must be exactly 12 bytes.
        if (rgb.Length != width * height * 3)
        {
            return null;
        }

        if (format.Equals("png", StringComparison.OrdinalIgnoreCase))
        {
            return PngEncoder.Encode(rgb, width, height);
        }

        // Only "png" and "jpg" are known, in any letter case; "jpeg" gives null.
        if (!format.Equals("jpg", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // The image borrows the managed array's memory, so the array stays pinned during the
        // native call and the image is not unloaded.
        fixed (byte* p = rgb)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            var size = 0;
            // A zero-terminated C string; raylib picks the encoder from this extension.
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'j', (sbyte)'p', (sbyte)'g', 0 };
            var data = Raylib.ExportImageToMemory(img, ext, &size);
            if (data is null || size <= 0)
            {
                // This Raylib build has no JPEG writer; the managed one takes over.
                using var jpg = new MemoryStream();
                new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpg, 90);
                return jpg.ToArray();
            }

            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                // The buffer is native memory, freed even if copying it into a managed array
                // throws.
                Raylib.MemFree(data);
            }
        }
    }
}
