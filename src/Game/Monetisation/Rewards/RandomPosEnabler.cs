using DSystem.Interfaces;
using Engine;
using Night;
using R3;

namespace Rewards;

/// <summary>
/// A timed pick-up: hidden for <see cref="disactiveTime"/> seconds of game time, then near the king
/// for <see cref="activeTime"/> seconds, over and over. A night start hides it and begins a fresh
/// wait; unless <see cref="workInNight"/> is set, a wait that ends at night begins another.
/// </summary>
public class RandomPosEnabler : Behaviour, IDisableInitialize
{
    public float disactiveTime;
    public float activeTime;
    public float playerRange = 5f;
    public float minDistance = 2f;
    public bool workInNight;

    // The hidden wait and the shown time: at most one of them runs.
    [DoNotCopy] private IDisposable? _wait, _stay;
    // The search for a place near the king.
    [DoNotCopy] private IDisposable? _placing;
    [DoNotCopy] private IDisposable? _delayed;
    [DoNotCopy] private bool _subscribed;

    /// <summary>A hidden wait or a shown time is running.</summary>
    public bool TimerPending => _wait is not null || _stay is not null;

    public void Initialize()
    {
        if (_subscribed || SceneObject.IsDestroyed) return;
        _subscribed = true;
        // Alive first, so the timers bound to it have an owner that the scene's end destroys.
        SceneObject.SetActive(true);
        SceneObject.SetActive(false);
        EnableTimer();
        NightController.NightStarted += DisableObject;
        NightController.NightSkipped += DisableObject;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
        {
            NightController.NightStarted -= DisableObject;
            NightController.NightSkipped -= DisableObject;
            _subscribed = false;
        }
        CancelTimers();
        StopPlacing();
        _delayed?.Dispose();
        _delayed = null;
    }

    public void EnableTimer()
    {
        if (TimerPending || IsDestroyed) return;
        _wait = GameTime.After(disactiveTime).Subscribe(_ =>
        {
            _wait = null;
            TryShow();
        }).AddTo(this);
    }

    private void TryShow()
    {
        if (!workInNight && NightController.IsNight)
        {
            // Its turn fell in a night it sits out: wait afresh.
            StopPlacing();
            EnableTimer();
            return;
        }
        StopPlacing();
        _placing = PickupPlacement.Start(SceneObject, playerRange, minDistance);
        _stay = GameTime.After(activeTime).Subscribe(_ =>
        {
            _stay = null;
            Hide();
            EnableTimer();
        }).AddTo(this);
    }

    /// <summary>Hides the pick-up (a night start, a claim) and begins a fresh hidden wait.</summary>
    public void DisableObject()
    {
        Hide();
        EnableTimer();
    }

    /// <summary>Hides the pick-up; the hidden wait begins only after <paramref name="delayNextEnable"/> seconds.</summary>
    public void DisableObject(float delayNextEnable)
    {
        Hide();
        _delayed?.Dispose();
        _delayed = GameTime.After(delayNextEnable).Subscribe(_ =>
        {
            _delayed = null;
            EnableTimer();
        }).AddTo(this);
    }

    private void Hide()
    {
        CancelTimers();
        // A search still going would bring it back after it was hidden.
        StopPlacing();
        SceneObject.SetActive(false);
    }

    private void CancelTimers()
    {
        _wait?.Dispose();
        _stay?.Dispose();
        _wait = _stay = null;
    }

    private void StopPlacing()
    {
        _placing?.Dispose();
        _placing = null;
    }
}
