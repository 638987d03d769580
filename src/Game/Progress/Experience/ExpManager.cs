using System.Globalization;
using System.Numerics;
using DSystem.Attributes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Progress;
using Utils;

namespace Coins;

/// <summary>
/// Experience and the player level. Both live only in the store; every gain goes through
/// <see cref="AddExp"/>, which performs at most one level-up and announces the level-up before the
/// gain that caused it. The component is the HUD's counter: level badge, bar and star icon.
/// </summary>
[ExecutionOrder(-100)]
public class ExpManager : Behaviour
{
    private static readonly Vector3 PunchStrength = new(0.5f);
    private const float PunchSeconds = 0.2f;
    public const float SliderSeconds = 0.3f;
    public const string DefaultFormat = "{0}/{1}";

    public static ExpManager? Instance { get; private set; }

    public static event Action? LevelUpped;
    public static event Action? ExpAdded;

    /// <summary>Set by the host's debug flag: holding F then pours in experience.</summary>
    public static bool DevKeyAllowed;

    public static int PlayerLevel
    {
        get => PrefsKeys.PlayerLevel.Read();
        internal set => PrefsKeys.PlayerLevel.Write(value);
    }

    public static int PlayerExpCount
    {
        get => PrefsKeys.PlayerExp.Read();
        internal set => PrefsKeys.PlayerExp.Write(value);
    }

    /// <summary>The experience the current level needs.</summary>
    public static int StarsToNextLevel => RequirementFor(PlayerLevel);

    public Label? levelText;
    public Label? starCountText;
    /// <summary>{0} is the experience, {1} what the level needs.</summary>
    public string starCountFormat = DefaultFormat;
    public Slider? mySlider;
    public Transform? starUITransform;

    /// <summary>
    /// 700 × L^1.6 in single precision, rounded half to even. A level below 1 (only a damaged store
    /// holds one) counts as 1, so the power never sees a negative base; the result saturates.
    /// </summary>
    public static int RequirementFor(int level) => RoundSaturated(700f * MathF.Pow(Math.Max(level, 1), 1.6f));

    internal static int RoundSaturated(float value)
    {
        var r = MathF.Round(value, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : (int)r;
    }

    protected override void OnCreated() => Instance = this;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFirstFrame() => Refresh();

    protected override void OnUpdate()
    {
        if (DevKeyAllowed && Input.GetKey(Key.F)) AddExp(PlayerLevel * 100, true);
    }

    /// <summary>
    /// Adds experience (0 still punches the icon and plays the sound), then levels up once if the
    /// requirement is met: experience beyond the next requirement waits for the next gain. A negative
    /// amount is refused and logged.
    /// </summary>
    public static void AddExp(int count, bool audio)
    {
        if (count < 0)
        {
            Log.Error(CoinData.NegativeCountError);
            return;
        }
        if (audio)
        {
            VibrationManager.Vibrate();
            SoundManager.Instance?.AddExpPlay();
        }
        Live()?.Punch();
        // Saturate rather than wrap: a wrapped sum would save a negative count.
        PlayerExpCount = (int)Math.Min((long)PlayerExpCount + count, int.MaxValue);
        Live()?.Refresh();
        if (PlayerExpCount >= StarsToNextLevel) LevelUp();
        RaiseExpAdded();
    }

    public static void LevelUp()
    {
        PlayerExpCount -= StarsToNextLevel;
        PlayerLevel = PlayerLevel == int.MaxValue ? int.MaxValue : PlayerLevel + 1;
        Live()?.Refresh();
        SoundManager.Instance?.RaiseLevelPlay();
        RaiseLevelUpped();
    }

    private static ExpManager? Live() => Instance is { } i && IsAlive(i) ? i : null;

    private void Punch()
    {
        if (starUITransform is not { } icon || !IsAlive(icon)) return;
        // A punch still running is finished first (back to its rest scale), so quick gains never let the icon grow.
        icon.CompleteTweens(withCallbacks: false);
        icon.TweenPunchScale(PunchStrength, PunchSeconds, vibrato: 0, elasticity: 1f);
    }

    public void Refresh()
    {
        var exp = PlayerExpCount;
        var need = StarsToNextLevel;
        if (starCountText is not null) starCountText.Text = FormatCount(exp, need);
        if (levelText is not null) levelText.Text = PlayerLevel.ToString(CultureInfo.InvariantCulture);
        if (IsAlive(mySlider))
        {
            // Only the latest target counts: a slide toward a value of the level just left would fight it.
            Tweens.Kill(mySlider!);
            mySlider!.MaxValue = need;
            mySlider.TweenValue(exp, SliderSeconds);
        }
    }

    private string FormatCount(int exp, int need)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, starCountFormat ?? DefaultFormat, exp, need);
        }
        catch (FormatException)
        {
            // A broken format from the designer must not stop experience from being counted.
            return string.Format(CultureInfo.InvariantCulture, DefaultFormat, exp, need);
        }
    }

    internal static void RaiseLevelUpped() => LevelUpped?.Invoke();

    internal static void RaiseExpAdded() => ExpAdded?.Invoke();
}
