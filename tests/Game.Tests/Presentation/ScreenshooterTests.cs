/*
 * Checks the screenshot component from key press to file on disk. Setup registers a fake capture
 * service, loads a camera with the component and sets format, size and the object to hide. A test
 * then asks for a picture, steps a frame so it is taken, and calls WaitForWrites before it looks
 * at the files. The last test registers no capture service and expects a warning instead.
 */
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Presentation;

public sealed class ScreenshooterTests
{
    /// <summary>Pictures of a fixed gradient, as the window's capture would give them.</summary>
    private sealed class FakeCapture : ICameraCapture
    {
        /// <summary>
        /// Counts the pictures asked for, so a test can compare them with the frames stepped.
        /// </summary>
        public int Renders;

        public byte[]? Render(Camera camera, int width, int height)
        {
            Renders++;
            var rgb = new byte[width * height * 3];
            for (var i = 0; i < rgb.Length; i++)
            {
                // The values run from 0 to 250 and start over. As 251 is not a multiple of 3, each
                // round begins on another colour channel.
                rgb[i] = (byte)(i % 251);
            }

            return rgb;
        }

        /// <summary>
        /// JPG gets a fixed four-byte stub, which is the size the format test expects; other
        /// formats go through the real PNG encoder.
        /// </summary>
        public byte[]? Encode(byte[] rgb, int width, int height, string format) =>
            format == "jpg" ? new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 } : PngEncoder.Encode(rgb, width, height);
    }

    private static (GameFixture F, screenshooter Shooter, FakeCapture Capture, GameObject Hud) Setup(Format format = Format.PPM, int w = 1920, int h = 1080)
    {
        var f = new GameFixture();
        var capture = new FakeCapture();
        // The service is registered before the load, so it is there when the component first runs.
        f.Host.Services.Set<ICameraCapture>(capture);
        GameObject? hud = null;
        screenshooter? shooter = null;
        f.Test.Load(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.AddComponent<Camera>();
            shooter = cam.AddComponent<screenshooter>();
            hud = s.CreateObject("Hud");
        });
        shooter!.format = format;
        shooter.captureWidth = w;
        shooter.captureHeight = h;
        shooter.hideObject = hud;
        return (f, shooter, capture, hud!);
    }

    [Fact]
    public void K_writes_a_ppm_with_its_header_and_every_pixel_numbered_after_the_pictures_already_there()
    {
        var (f, shooter, _, _) = Setup();
        using var _ = f;
        var dir = Path.Combine(f.DataDir, "screenshots");
        Directory.CreateDirectory(dir);
        // Pictures 0 and 1 already exist, so the new one must become number 2 and leave them as
        // they are.
        File.WriteAllText(Path.Combine(dir, "screen_1920x1080_0.ppm"), "old");
        File.WriteAllText(Path.Combine(dir, "screen_1920x1080_1.ppm"), "old");
        f.Host.Input.SetKey(Key.K, true);
        f.Test.Step();
        f.Host.Input.SetKey(Key.K, false);
        f.Test.Step();
        // The file may still be being written when the frame ends, so reading it without this wait
        // could fail.
        shooter.WaitForWrites();

        var file = Path.Combine(dir, "screen_1920x1080_2.ppm");
        var bytes = File.ReadAllBytes(file);
        var header = "P6\n1920 1080\n255\n"u8.ToArray();
        Assert.Equal(header, bytes[..header.Length]);
        // 1920 x 1080 pixels of 3 bytes each make 6,220,800.
        Assert.Equal(6_220_800, bytes.Length - header.Length);
        Assert.True(f.Host.Log.Contains($"Wrote screenshot {dir}/screen_1920x1080_2.ppm of size 6220800"));
        Assert.True(f.Host.Log.Contains($"Screenshots go to '{dir}'"));
        Assert.Equal("old", File.ReadAllText(Path.Combine(dir, "screen_1920x1080_1.ppm")));
    }

    /// <summary>
    /// RAW is the bare pixels, 6912 bytes. PPM adds a 13-byte header: 3 for "P6", 6 for "64 36" and
    /// 4 for "255", line ends included. The -1 marks PNG, whose length depends on compression, so
    /// only its signature is compared.
    /// </summary>
    [Theory]
    [InlineData(Format.RAW, "raw", 64 * 36 * 3)]
    [InlineData(Format.PNG, "png", -1)]
    [InlineData(Format.JPG, "jpg", 4)]
    [InlineData(Format.PPM, "ppm", (64 * 36 * 3) + 13)]
    public void Each_format_writes_its_own_file(Format format, string ext, int size)
    {
        var (f, shooter, _, hud) = Setup(format, 64, 36);
        using var _ = f;
        shooter.CaptureScreenshot();
        f.Test.Step();
        shooter.WaitForWrites();
        var file = Path.Combine(f.DataDir, "screenshots", $"screen_64x36_0.{ext}");
        var bytes = File.ReadAllBytes(file);
        if (size < 0)
        {
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        else
        {
            Assert.Equal(size, bytes.Length);
        }

        // The object hidden for the picture must be showing again afterwards.
        Assert.True(hud.ActiveSelf);
    }

    [Fact]
    public void Holding_v_writes_one_numbered_picture_per_frame()
    {
        var (f, shooter, capture, _) = Setup(Format.RAW, 32, 16);
        using var _ = f;
        f.Host.Input.SetKey(Key.V, true);
        f.Test.Step(4);
        f.Host.Input.SetKey(Key.V, false);
        f.Test.Step(2);
        shooter.WaitForWrites();
        Assert.Equal(4, capture.Renders);
        // Names are sorted because a directory listing comes in no promised order.
        var names = Directory.GetFiles(Path.Combine(f.DataDir, "screenshots")).Select(Path.GetFileName).OrderBy(n => n);
        Assert.Equal(new[] { "screen_32x16_0.raw", "screen_32x16_1.raw", "screen_32x16_2.raw", "screen_32x16_3.raw" }, names);
    }

    [Fact]
    public void An_unwritable_folder_gives_a_log_line_and_the_game_goes_on()
    {
        var (f, shooter, _, _) = Setup(Format.RAW, 8, 8);
        using var _ = f;
        // A file standing where a parent folder is needed makes creating the folder fail.
        var blocker = Path.Combine(f.DataDir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        shooter.folder = Path.Combine(blocker, "screenshots");
        shooter.CaptureScreenshot();
        f.Test.Step();
        shooter.WaitForWrites();
        f.Test.Step();
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("could not be written"));
        shooter.folder = string.Empty;
        // The same component must work again after the failure. Numbering starts at 0, as nothing
        // has been written to this folder yet.
        shooter.CaptureScreenshot();
        f.Test.Step();
        shooter.WaitForWrites();
        Assert.True(File.Exists(Path.Combine(f.DataDir, "screenshots", "screen_8x8_0.raw")));
    }

    [Fact]
    public void Without_a_window_there_is_one_warning_and_no_file()
    {
        using var f = new GameFixture();
        screenshooter? shooter = null;
        f.Test.Load(s => shooter = s.CreateObject("Camera").AddComponent<screenshooter>());
        shooter!.CaptureScreenshot();
        f.Test.Step();
        // A second request must not add a second warning.
        shooter.CaptureScreenshot();
        f.Test.Step();
        Assert.Single(f.Host.Log.Entries, e => e.Text.Contains("Screenshots need a window"));
        Assert.False(Directory.Exists(Path.Combine(f.DataDir, "screenshots")));
    }
}
