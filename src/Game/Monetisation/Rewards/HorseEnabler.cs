using System.Globalization;
using DSystem.Attributes;
using Engine;
using Engine.UI;
using R3;

namespace Rewards;

/// <summary>The rewarded speed boost: for a while after the horse offer pays, the king rides the reward horse, faster.</summary>
[Inject]
public class HorseEnabler : Behaviour
{
    public const float DefaultRewardTime = 60f;

    /// <summary>The boost is on: the king's movement reads it.</summary>
    public static bool HorseEnabled { get; internal set; }

    public SceneObject? normalHorse, rewardHorse;
    public HorseReward? reward;
    public float rewardTime = DefaultRewardTime;

    public float RewardTime => rewardTime;

    /// <summary>Shown while the boost lasts, with the seconds it has left.</summary>
    public SceneObject? badge;
    public Label? badgeText;

    [DoNotCopy] private HorseReward? _listening;
    [DoNotCopy] private IDisposable? _timer;
    [DoNotCopy] private double _endsAt;
    [DoNotCopy] private int _shownSeconds = -1;

    protected override void OnFirstFrame()
    {
        _listening = reward;
        if (_listening is not null) _listening.OnRewarded += EnableRewardHorse;
    }

    protected override void OnDestroyed()
    {
        if (_listening is not null) _listening.OnRewarded -= EnableRewardHorse;
        _listening = null;
        _timer?.Dispose();
        // The flag is class-wide: the next scene's king must not ride off on this one's boost.
        HorseEnabled = false;
    }

    public void EnableRewardHorse()
    {
        HorseEnabled = true;
        ShowHorse(reward: true);
        // A second boost while one runs lasts its full time from now, rather than ending with the first.
        _timer?.Dispose();
        _timer = GameTime.After(RewardTime).Subscribe(_ => DisableRewardHorse()).AddTo(this);
        _endsAt = Time.TimeSinceStartPrecise + RewardTime;
        _shownSeconds = -1;
    }

    protected override void OnUpdate()
    {
        if (!HorseEnabled || !IsAlive(badgeText)) return;
        // A new text once a second, not every frame.
        var left = (int)Math.Ceiling(Math.Max(0d, _endsAt - Time.TimeSinceStartPrecise));
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        badgeText!.Text = "Fast horse " + left.ToString(CultureInfo.InvariantCulture) + " s";
    }

    private void DisableRewardHorse()
    {
        _timer = null;
        HorseEnabled = false;
        ShowHorse(reward: false);
    }

    private void ShowHorse(bool reward)
    {
        if (IsAlive(badge)) badge!.SetActive(reward);
        if (IsAlive(rewardHorse)) rewardHorse!.SetActive(reward);
        if (IsAlive(normalHorse)) normalHorse!.SetActive(!reward);
    }
}
