using System.Globalization;
using System.Numerics;
using System.Text;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Timing;

/// <summary>
/// Times a run through the sector gates of the scene: gate 0 is the start and finish line, gates 1
/// to <see cref="sectors"/> − 1 must follow in order. Disabled as authored; the race starter enables
/// it when the clock should run. Each completed valid lap goes to <see cref="externalDisplay"/>.
/// </summary>
public class LapTimer : Component
{
    /// <summary>Line height of the overlay's small text, in pixels.</summary>
    public const float OverlayLineHeight = 20f;

    public const float OverlayWidth = 180f;

    public const Key DefaultResetKey = Key.F8;

    // Settings (scene data) -------------------------------------------------------
    public int sectors = 3;
    public float minLapTime = 30f;
    public bool startCounting = true;
    /// <summary>
    /// Held, restarts the lap. Not Escape, which pauses: a pause must never change a run. A key
    /// nothing else in the game uses, and ignored while the game is paused.
    /// </summary>
    public Key resetKey = DefaultResetKey;
    public bool enableTestKeys;
    public bool debugLog;
    public bool showGUI = true;
    public float positionX = -200f;
    public float positionY = 8f;
    public string? font;
    public TimerDisplay? externalDisplay;

    /// <summary>The vehicle's replay recorder, when the scene links one: a replay in the middle of a lap spoils it.</summary>
    public VehicleReplay? replayComponent;

    // State -----------------------------------------------------------------------
    public int m_currentSector;
    public float m_trackStartTime;
    public float m_sectorStartTime;
    public bool m_invalidSector;
    public bool m_invalidLap;

    /// <summary>Why the lap went invalid: the first rule that fired in it.</summary>
    public InvalidReason m_invalidReason;
    public readonly List<float> m_laps = new();
    public float m_lastTime;
    public float m_bestTime;
    public float[] m_sectors = Array.Empty<float>();
    public bool[] m_validSectors = Array.Empty<bool>();

    private Overlay? overlay;

    /// <summary>Running time of the current lap: frame time − lap start.</summary>
    public float currentLapTime => FrameTime - m_trackStartTime;

    private float FrameTime => (float)Time.Time;

    protected override void OnEnable()
    {
        if (Services.Get<GameStores>().Selection.IsFreeRoam)
        {
            // Free roam times nothing.
            Destroy(this);
            return;
        }

        sectors = Math.Max(1, sectors);
        m_sectors = new float[sectors];
        m_validSectors = new bool[sectors];
        if (showGUI)
        {
            overlay ??= new Overlay(this);
            overlay.Root.SetActive(true);
        }

        if (startCounting)
        {
            m_trackStartTime = FrameTime + 0.0001f;
        }

        externalDisplay?.AllocateSectors(sectors);
        m_invalidSector = false;
        m_invalidLap = false;
        m_invalidReason = InvalidReason.None;
        if (replayComponent is not null)
        {
            replayComponent.lapStart = true;
        }
    }

    protected override void OnDisable() => overlay?.Root.SetActive(false);

    /// <summary>A gate was crossed at <paramref name="time"/> (seconds of game time).</summary>
    public void OnTimerHit(int sector, float time)
    {
        // A negative gate number would index outside the arrays: ignored like one too high.
        if (!IsActiveAndEnabled || sector >= sectors || sector < 0)
        {
            return;
        }

        if (debugLog)
        {
            Log.Info("Sector hit: " + sector.ToString(CultureInfo.InvariantCulture));
        }

        var n = sectors;
        var c = m_currentSector;
        if (sector == 0)
        {
            if (c == n - 1)
            {
                var lap = time - m_trackStartTime;
                if (lap <= minLapTime)
                {
                    RestartLap(time);
                    return;
                }

                m_sectors[n - 1] = time - m_sectorStartTime;
                m_validSectors[n - 1] = !m_invalidSector;
                if (debugLog)
                {
                    Log.Info(LapLogText(lap));
                }

                if (m_invalidLap)
                {
                    // The restart clears the flag: tell the display now, or an invalidation in the
                    // finishing step itself would never disqualify the run.
                    if (externalDisplay is not null)
                    {
                        externalDisplay.invalidLap = true;
                        externalDisplay.invalidReason = m_invalidReason;
                    }

                    ClearSectors();
                }
                else
                {
                    SectorPass(n, time);
                    NewLap(lap);
                }

                RestartLap(time);
            }
            else if (c == 0)
            {
                RestartLap(time);
            }
            else
            {
                // The line reached with marks missing: start over from here, without a penalty.
                ClearSectors();
                RestartLap(time);
            }

            return;
        }

        if (sector == c + 1)
        {
            m_currentSector = sector;
            SectorPass(sector, time);
            if (sector == 1)
            {
                ClearSectors();
            }

            m_sectors[sector - 1] = time - m_sectorStartTime;
            m_validSectors[sector - 1] = !m_invalidSector;
            m_sectorStartTime = time;
            m_invalidSector = false;
        }
        else if (sector != c)
        {
            MarkInvalid(InvalidReason.GateMissed);
            for (var i = c; i < sector; i++)
            {
                m_sectors[i] = 0;
                m_validSectors[i] = false;
            }

            m_currentSector = sector;
            m_sectorStartTime = time;
            m_invalidSector = false;
        }
    }

    /// <summary>Marks the current sector and lap invalid.</summary>
    public void InvalidateLap() => InvalidateLap(InvalidReason.Other);

    /// <summary>Marks the current sector and lap invalid, for <paramref name="reason"/>.</summary>
    public void InvalidateLap(InvalidReason reason)
    {
        m_invalidSector = true;
        MarkInvalid(reason);
    }

    private void MarkInvalid(InvalidReason reason)
    {
        if (!m_invalidLap)
        {
            m_invalidReason = reason;
        }

        m_invalidLap = true;
    }

    protected override void Update()
    {
        var now = FrameTime;
        if (enableTestKeys)
        {
            for (var k = 1; k <= 9; k++)
            {
                if (Input.GetKeyDown(Key.Alpha0 + k))
                {
                    OnTimerHit(k - 1, now);
                }
            }

            if (Input.GetKeyDown(Key.Alpha0))
            {
                InvalidateLap();
            }
        }

        if (resetKey != Key.None && Time.TimeScale > 0f && Input.GetKey(resetKey))
        {
            m_trackStartTime = startCounting ? now : 0f;
            m_currentSector = 0;
            m_sectorStartTime = 0f;
            m_invalidSector = false;
            m_invalidLap = false;
            m_invalidReason = InvalidReason.None;
        }

        if (externalDisplay is not null)
        {
            externalDisplay.invalidLap = m_invalidLap;
            externalDisplay.invalidReason = m_invalidReason;
            externalDisplay.lapTime = m_trackStartTime <= 0f ? 0f : Math.Max(now - m_trackStartTime, 0f);
        }

        if (replayComponent is not null && !replayComponent.lapStart)
        {
            InvalidateLap();
        }
    }

    protected override void LateUpdate()
    {
        if (overlay is not null && showGUI)
        {
            overlay.Refresh();
        }
    }

    // Formats ---------------------------------------------------------------------

    /// <summary>"{0,3}:{1,2:00}:{2,3:000}": minutes, seconds, milliseconds (halves to even).</summary>
    public static string FormatLapTime(float t) => TimeFormat.OverlayLap(t);

    /// <summary>Sector time: empty when not passed, the lap format past 90 s, else seconds and milliseconds.</summary>
    public static string FormatSectorTime(float t, bool valid) => TimeFormat.OverlaySector(t, valid);

    /// <summary>The debug log line of a completed lap.</summary>
    public string LapLogText(float lap)
    {
        var sb = new StringBuilder();
        sb.Append(m_invalidLap ? "[" + FormatLapTime(lap) + "] " : " " + FormatLapTime(lap) + "  ");
        for (var i = 0; i < m_sectors.Length; i++)
        {
            sb.Append(string.Format(CultureInfo.InvariantCulture, "S{0}:{1} ", i + 1, FormatSectorTime(m_sectors[i], m_validSectors[i])));
        }

        return sb.ToString();
    }

    /// <summary>The overlay's box on a screen of the given size.</summary>
    public Rect OverlayRect(float screenWidth, float screenHeight)
    {
        var height = 180f + (OverlayLineHeight * (sectors - 3));
        var x = positionX < 0 ? screenWidth + positionX - OverlayWidth : positionX;
        var y = positionY < 0 ? screenHeight + positionY - height : positionY;
        return new Rect(x, y, OverlayWidth, height);
    }

    /// <summary>The overlay's three texts: the running lap, the sector lines with the best lap, the last lap.</summary>
    public (string Big, string Small, string Last) OverlayTexts()
    {
        var big = string.Empty;
        if (m_trackStartTime > 0f)
        {
            var head = m_invalidLap ? "**" : "S" + (m_currentSector + 1).ToString(CultureInfo.InvariantCulture);
            big = head + " " + FormatLapTime(currentLapTime);
        }

        var sb = new StringBuilder();
        if (sectors > 1)
        {
            for (var i = 0; i < m_sectors.Length; i++)
            {
                var t = m_sectors[i];
                sb.Append(t > 0f ? string.Format(CultureInfo.InvariantCulture, "S{0}: {1}", i + 1, FormatSectorTime(t, m_validSectors[i])) : string.Empty);
                sb.Append('\n');
            }
        }

        sb.Append('\n');
        sb.Append("\n\nBest ").Append(m_bestTime > 0f ? FormatLapTime(m_bestTime) : "-").Append("\n\n");
        var last = m_lastTime > 0f ? FormatLapTime(m_lastTime) : "-";
        return (big, sb.ToString(), last);
    }

    private void SectorPass(int sector, float time)
    {
        if (sector >= 1 && externalDisplay is not null)
        {
            externalDisplay.lapTime = time - m_trackStartTime;
            externalDisplay.SectorPass(sector - 1);
        }
    }

    private void NewLap(float lap)
    {
        m_laps.Add(lap);
        m_lastTime = lap;
        m_bestTime = 0f;
        foreach (var l in m_laps)
        {
            if (l > 0f && (m_bestTime <= 0f || l < m_bestTime))
            {
                m_bestTime = l;
            }
        }

        if (externalDisplay is not null)
        {
            externalDisplay.invalidLap = false;
            externalDisplay.lapTime = lap;
            externalDisplay.LapPass();
        }
    }

    private void RestartLap(float time)
    {
        m_currentSector = 0;
        m_trackStartTime = time;
        m_sectorStartTime = time;
        m_invalidSector = false;
        m_invalidLap = false;
        m_invalidReason = InvalidReason.None;
        if (replayComponent is not null)
        {
            replayComponent.lapStart = true;
        }
    }

    private void ClearSectors()
    {
        Array.Clear(m_sectors);
        Array.Clear(m_validSectors);
    }

    /// <summary>The debugging overlay as interface elements, refreshed every frame.</summary>
    private sealed class Overlay
    {
        private readonly LapTimer timer;
        private readonly Image box;
        private readonly Label big;
        private readonly Label small;
        private readonly Label last;

        public Overlay(LapTimer timer)
        {
            this.timer = timer;
            box = timer.GameObject.CreateChild("LapTimerOverlay").AddComponent<Image>();
            box.Color = new Color(0, 0, 0, 150);
            box.Order = 100;
            big = Text("Big", 20, 16, 8, 40);
            small = Text("Small", 16, 16, 48, 0);
            last = Text("Last", 20, 16, 0, 40);
        }

        public GameObject Root => box.GameObject;

        public void Refresh()
        {
            var rect = timer.OverlayRect(UIElement.ReferenceWidth, UIElement.ReferenceHeight);
            box.Place(Anchor.TopLeft, rect.X, rect.Y, rect.Width, rect.Height);
            var (b, s, l) = timer.OverlayTexts();
            big.Text = b;
            small.Text = s;
            small.Size = new Vector2(rect.Width - 16, rect.Height - 48);
            last.Text = l;
            last.Position = new Vector2(16, 116 + (OverlayLineHeight * (timer.sectors - 3)));
        }

        private Label Text(string name, float size, float x, float y, float height)
        {
            var label = box.GameObject.CreateChild(name).AddComponent<Label>();
            label.Place(Anchor.TopLeft, x, y, OverlayWidth - x, height);
            label.FontSize = size;
            label.Color = Color.White;
            label.RichText = false;
            return label;
        }
    }
}
