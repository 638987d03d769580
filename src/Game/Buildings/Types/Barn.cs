using System.Globalization;
using Coins;
using Engine;
using Navigation;
using Progress;
using R3;

namespace Buildings.Types;

/// <summary>
/// Pays, when the game scene starts, for the minutes since the barns last saved the time, so it earns
/// while the game is closed. A bought barn saves the time at once and then every few seconds.
/// </summary>
public class Barn : CoinProducer
{
    public const float SaveInterval = 5f;

    /// <summary>Blocks walking agents at the barn; off while the barn is not bought.</summary>
    public CustomNavMeshObstacle? obstacle;

    // Null when nothing readable was saved: the absence is unknown and pays nothing.
    [DoNotCopy] private DateTimeOffset? _lastTime;
    [DoNotCopy] private bool _lastTimeRead;

    // "Now" is the world's wall clock, so a test can move the date instead of waiting.
    private static TimeProvider Clock => WallClock.Provider;

    /// <summary>The minutes left over after whole hours of the time since the last save (0–59; 0 when the clock went back).</summary>
    public int Minutes => Math.Max(0, Elapsed.Minutes);

    public override int Income => IncomeFor(Data.Level, Elapsed);

    private TimeSpan Elapsed => LastTime is { } last ? Clock.GetLocalNow() - last : TimeSpan.Zero;

    /// <summary>The saved moment this barn pays from, read once per scene before any barn saves over it; null when none could be read.</summary>
    public DateTimeOffset? LastTime
    {
        get
        {
            if (!_lastTimeRead) ReadLastTime();
            return _lastTime;
        }
    }

    /// <summary>Coins per minute at <paramref name="level"/>: ⌊L^1.6 × 4.2⌋ × ⌊2.95^⌊L/5⌋⌋ / 180, rounded down.</summary>
    public static int RatePerMinute(int level)
    {
        level = Math.Max(0, level);
        var a = Whole(MathF.Floor(MathF.Pow(level, 1.6f) * 4.2f));
        var c = Whole(MathF.Floor(MathF.Pow(2.95f, MathF.Floor(level / 5f))));
        // In double: at high levels the product passes even the 64-bit range.
        return (int)Math.Min(Math.Floor((double)a * c / 180d), int.MaxValue);
    }

    /// <summary>
    /// The pay for an absence: its minutes past the whole hours times the rate. A clock set back pays
    /// nothing rather than a negative sum.
    /// </summary>
    public static int IncomeFor(int level, TimeSpan elapsed)
    {
        if (elapsed < TimeSpan.Zero) return 0;
        return (int)Math.Min((long)elapsed.Minutes * RatePerMinute(level), int.MaxValue);
    }

    /// <summary>How the time is kept: the moment with its offset from UTC, so a change of time zone is not an absence.</summary>
    public static string FormatTime(DateTimeOffset moment) => moment.ToString("o", CultureInfo.InvariantCulture);

    public static bool TryParseTime(string text, out DateTimeOffset moment)
        => DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out moment);

    public override void ShowBought(bool bought)
    {
        base.ShowBought(bought);
        if (obstacle is not null) obstacle.Enabled = bought;
    }

    // Every barn reads before any saves: all are created before the first of them starts.
    protected override void OnCreated() => ReadLastTime();

    protected override void StartedBought()
    {
        CoinData.AddPlayerCoin(Income);
        // Saved at once, not only after the first interval: a restart within it would pay the same minutes again.
        SaveTime();
        GameTime.Every(SaveInterval).Subscribe(_ => SaveTime()).AddTo(this);
    }

    private void ReadLastTime()
    {
        _lastTimeRead = true;
        _lastTime = null;
        var text = PrefsKeys.LastTime.Read("");
        if (text.Length == 0) return;
        if (TryParseTime(text, out var stored))
        {
            _lastTime = stored;
            return;
        }
        // An unreadable time pays nothing; it is written afresh so the next start reads a good one.
        Log.Warning($"Barn: the saved time \"{text}\" cannot be read; nothing is paid for the absence.", this);
        SaveTime();
    }

    private void SaveTime() => PrefsKeys.LastTime.Write(FormatTime(Clock.GetLocalNow()));

    private static long Whole(float value) => float.IsNaN(value) ? 0 : value >= long.MaxValue ? long.MaxValue : (long)value;
}
