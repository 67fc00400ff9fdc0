/*
 * Sends generated RGB pictures through PngEncoder and back through the tests' own Png reader,
 * comparing the size and each pixel, and checks that a buffer which does not fit the stated size
 * is refused.
 */
using Crestline.Engine.Rendering;

namespace Crestline.Desktop.Tests;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(256, 128)]
    public void Encoded_pictures_read_back_pixel_for_pixel(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (var i = 0; i < rgb.Length; i++)
        {
            // Neighbouring bytes differ (0, 7, 14, 22, ...), so swapped channels or shifted pixels
            // would show; the cast wraps at 256.
            rgb[i] = (byte)((i * 7) + (i / 3));
        }

        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, PngEncoder.Encode(rgb, w, h));
            var png = Png.Read(file);
            Assert.Equal((w, h), (png.Width, png.Height));
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var o = ((y * w) + x) * 3;
                    Assert.Equal((rgb[o], rgb[o + 1], rgb[o + 2]), png[x, y]);
                }
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A 2 by 2 RGB picture takes 12 bytes, and this buffer has 10.
    /// </summary>
    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused() => Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 2, 2));
}
