#pragma warning disable CS8981 // the game's established lower-case component name
using System.Globalization;
using System.Text;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Core;

namespace Crestline.Game.Presentation;

/// <summary>File formats of a screenshot; the extension is the name in lower case.</summary>
public enum Format
{
    RAW = 0,
    JPG = 1,
    PNG = 2,
    PPM = 3,
}

/// <summary>
/// Writes what a camera sees to numbered image files at a fixed size, independent of the window:
/// one picture on "k" (or <see cref="CaptureScreenshot"/>), one every frame while "v" is held.
/// The picture is encoded here on the main thread; the file is written on a thread of its own,
/// so a slow or full disk never holds up a frame, and a failed write is one log line.
/// </summary>
public sealed class screenshooter : Component
{
    /// <summary>Setting (int, a <see cref="Format"/>) the game's screenshooter takes its format from.</summary>
    public const string FormatKey = "ScreenshotFormat";

    public int captureWidth = 1920;
    public int captureHeight = 1080;
    public GameObject? hideObject;
    public bool optimizeForManyScreenshots = true;
    public Format format = Format.PPM;
    public string folder = "";
    public (int X, int Y, int Width, int Height) rect;
    public int counter;
    public bool captureScreenshot;
    public bool captureVideo;

    /// <summary>The camera to draw; null takes the camera on this object, else the one the player sees.</summary>
    public Camera? camera;

    private byte[]? picture;
    private bool warnedNoCapture;
    private readonly List<Thread> writers = new();

    /// <summary>Writes still running (tests wait for them).</summary>
    public IReadOnlyList<Thread> Writers => writers;

    /// <summary>Puts the game's screenshooter on an object that lives across scenes; it draws the camera the player sees.</summary>
    public static screenshooter Install(GameHost host)
    {
        var go = host.Scenes.Persistent.CreateObject("Screenshooter");
        var shooter = go.AddComponent<screenshooter>();
        if (host.Services.TryGet<Prefs>() is { } prefs && prefs.GetInt(FormatKey, (int)Format.PPM) is var f && Enum.IsDefined((Format)f))
        {
            shooter.format = (Format)f;
        }

        host.Services.Set(shooter);
        return shooter;
    }

    /// <summary>Asks for one picture at the next frame.</summary>
    public void CaptureScreenshot() => captureScreenshot = true;

    /// <summary>The file name of picture <paramref name="number"/>.</summary>
    public string FileName(int number) => string.Format(CultureInfo.InvariantCulture, "{0}/screen_{1}x{2}_{3}.{4}", folder, captureWidth, captureHeight, number, Extension(format));

    public static string Extension(Format f) => f.ToString().ToLowerInvariant();

    /// <summary>The PPM header for a picture of this size.</summary>
    public static byte[] PpmHeader(int width, int height) => Encoding.ASCII.GetBytes(string.Format(CultureInfo.InvariantCulture, "P6\n{0} {1}\n255\n", width, height));

    /// <summary>Waits for every write started so far.</summary>
    public void WaitForWrites()
    {
        foreach (var t in writers.ToArray())
        {
            t.Join();
        }

        writers.RemoveAll(t => !t.IsAlive);
    }

    protected override void Update()
    {
        captureScreenshot = captureScreenshot || Input.GetKeyDown(Key.K);
        captureVideo = Input.GetKey(Key.V);
        if (!captureScreenshot && !captureVideo)
        {
            return;
        }

        captureScreenshot = false;
        var hidden = hideObject is { ActiveSelf: true };
        if (hidden)
        {
            hideObject!.SetActive(false);
        }

        try
        {
            Capture();
        }
        finally
        {
            if (hidden)
            {
                hideObject!.SetActive(true);
            }

            if (!optimizeForManyScreenshots)
            {
                picture = null;
            }
        }

        writers.RemoveAll(t => !t.IsAlive);
    }

    private void Capture()
    {
        var capture = CameraCapture.Of(Host);
        var cam = camera ?? GetComponent<Camera>() ?? Camera.Shown(Host);
        if (capture is null || cam is null)
        {
            if (!warnedNoCapture)
            {
                warnedNoCapture = true;
                Log.Warning("Screenshots need a window and a camera; none was taken");
            }

            return;
        }

        if (picture is null || picture.Length != captureWidth * captureHeight * 3)
        {
            rect = (0, 0, captureWidth, captureHeight);
            picture = new byte[captureWidth * captureHeight * 3];
        }

        var rgb = capture.Render(cam, rect.Width, rect.Height);
        if (rgb is null || rgb.Length != picture.Length)
        {
            Log.Error("The screenshot could not be drawn");
            return;
        }

        rgb.CopyTo(picture, 0);
        if (!PrepareFolder())
        {
            return;
        }

        var file = FileName(counter);
        while (File.Exists(file))
        {
            // Never write over a picture already there (one taken apart from the numbering).
            counter++;
            file = FileName(counter);
        }

        counter++;
        byte[]? header = null;
        byte[]? data = format switch
        {
            Format.PNG => PngEncoder.Encode(picture, captureWidth, captureHeight),
            Format.JPG => capture.Encode(picture, captureWidth, captureHeight, "jpg"),
            Format.PPM => (byte[])picture.Clone(),
            _ => (byte[])picture.Clone(),
        };
        if (format == Format.PPM)
        {
            header = PpmHeader(captureWidth, captureHeight);
        }

        if (data is null)
        {
            Log.Error($"Screenshots cannot be encoded as {format} here; none was written");
            return;
        }

        Write(file, header, data);
    }

    /// <summary>The folder on first use: "screenshots" in the data folder, made if missing, its pictures counted.</summary>
    private bool PrepareFolder()
    {
        if (string.IsNullOrEmpty(folder))
        {
            var data = Services.TryGet<GameStores>()?.DataDir ?? Content.GameOptions.DefaultDataDir();
            folder = Path.Combine(data, "screenshots");
            try
            {
                Directory.CreateDirectory(folder);
                counter = Directory.GetFiles(folder, string.Format(CultureInfo.InvariantCulture, "screen_{0}x{1}*.{2}", captureWidth, captureHeight, Extension(format))).Length;
                Log.Info($"Screenshots go to '{folder}'");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The screenshot folder '{folder}' could not be made: {ex.Message}");
                folder = string.Empty;
                return false;
            }
        }

        return true;
    }

    private void Write(string file, byte[]? header, byte[] data)
    {
        var log = Log;
        var thread = new Thread(() =>
        {
            var created = false;
            try
            {
                using (var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    created = true;
                    if (header is not null)
                    {
                        stream.Write(header);
                    }

                    stream.Write(data);
                }

                log.Info($"Wrote screenshot {file} of size {data.Length}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"Screenshot {file} could not be written: {ex.Message}");
                try
                {
                    if (!created)
                    {
                        return;
                    }

                    // A half-written picture is worse than none.
                    File.Delete(file);
                }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"Screenshot {file} could not be removed after the failed write: {cleanup.Message}");
                }
            }
        })
        {
            IsBackground = true,
            Name = "Screenshot writer",
        };
        writers.Add(thread);
        thread.Start();
    }
}
