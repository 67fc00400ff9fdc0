using Crestline.Game.Events;

namespace Crestline.Game.Online;

/// <summary>
/// Everything the game can pay into the wallet and every statistic it can send, with the range a
/// genuine run can reach. The backend takes its rules from here, so a client can only be credited
/// what the game itself would pay, and only post results a car could drive.
/// </summary>
public static class GamePayouts
{
    /// <summary>Tokens paid for a rewarded advert watched to the end.</summary>
    public const int AdvertBonusTokens = 100;

    /// <summary>Spins are granted one at a time.</summary>
    public const int SpinGrant = 1;

    /// <summary>
    /// The fortune wheel's twelve sectors: the angle drawn, the stop angle after a turn, and what
    /// the sector pays ("CN" money or "TS" tokens).
    /// </summary>
    public static readonly IReadOnlyList<(int Angle, int StopAngle, string Currency, int Amount)> WheelSectors = new[]
    {
        (30, -30, "CN", 3000),
        (60, -60, "CN", 500),
        (90, -90, "TS", 1000),
        (120, -120, "CN", 2500),
        (150, -150, "TS", 250),
        (180, -180, "CN", 1500),
        (210, -210, "TS", 10),
        (240, -240, "CN", 5500),
        (270, -270, "CN", 200),
        (300, -300, "CN", 100),
        (330, -330, "TS", 2000),
        (360, 0, "TS", 50),
    };

    /// <summary>A timed result faster than this share of its gold target is not a drive but a forged value.</summary>
    public const double FastestShareOfGold = 0.5;

    /// <summary>The slowest timed result kept: an hour, in milliseconds.</summary>
    public const int SlowestRunMs = 3_600_000;

    /// <summary>
    /// The most a 120 s drift event can bank. Score and multiplier grow per frame, so the total
    /// grows with the square of the frames in one unbroken drift: at the game's highest frame
    /// rate target (120) doubled for margin, a slide of 50 m/s at 120 m/s held for all 120 s.
    /// </summary>
    public static int MaxDriftScore { get; } = DriftCeiling(framesPerSecond: 240, seconds: 120, slip: 50, speed: 120);

    /// <summary>Every (currency, amount) the game ever credits.</summary>
    public static IEnumerable<(string Currency, int Amount)> Grants()
    {
        foreach (var slot in EventCatalogue.Slots)
        {
            foreach (var prize in new[] { slot.GoldPrize, slot.SilverPrize, slot.BronzePrize })
            {
                if (prize > 0)
                {
                    yield return ("CN", prize);
                }
            }
        }

        foreach (var s in WheelSectors)
        {
            yield return (s.Currency, s.Amount);
        }

        yield return ("TS", AdvertBonusTokens);
        yield return ("SP", SpinGrant);
    }

    /// <summary>Every statistic the game sends, with the lowest and highest value a genuine result has.</summary>
    public static IEnumerable<(string Name, int Min, int Max)> StatisticBounds()
    {
        foreach (var stat in EventCatalogue.Statistics)
        {
            var slot = stat.Slot;
            if (slot.Mode == EventMode.Drift)
            {
                yield return (stat.Name, 0, MaxDriftScore);
            }
            else
            {
                // Times go up as negative milliseconds, so the fastest time is the highest value.
                var fastestMs = (int)Math.Floor(slot.Gold * 1000 * FastestShareOfGold);
                yield return (stat.Name, -SlowestRunMs, -fastestMs);
            }
        }
    }

    private static int DriftCeiling(int framesPerSecond, int seconds, double slip, double speed)
    {
        double frames = framesPerSecond * seconds;
        var score = frames * ((slip / 1000) + (speed / 100));
        var factor = frames * (slip / 10000);
        return (int)Math.Min(int.MaxValue, Math.Ceiling(score * factor));
    }
}
