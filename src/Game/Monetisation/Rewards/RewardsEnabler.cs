using DSystem.Interfaces;
using Engine;
using Night;

namespace Rewards;

/// <summary>
/// A day pick-up: once the night count reaches <see cref="minNight"/> it comes near the king at the
/// start of every (<see cref="nightCoolDown"/> + 1)-th day, and goes when a night starts or it is claimed.
/// </summary>
public class RewardsEnabler : Behaviour, IDisableInitialize
{
    public int minNight;
    public int nightCoolDown;
    public int startNightCount;
    public float playerRange = 5f;
    public float minDistance = 2f;

    [DoNotCopy] private int _nightsCount;
    [DoNotCopy] private IDisposable? _disposable;
    [DoNotCopy] private bool _subscribed;

    /// <summary>Days counted since the last appearance.</summary>
    public int NightsCount => _nightsCount;

    public void Initialize()
    {
        if (_subscribed || SceneObject.IsDestroyed) return;
        _subscribed = true;
        NightController.NightStarted += DisableObject;
        NightController.NightSkipped += DisableObject;
        NightController.DayStarted += EnableObject;
        SceneObject.SetActive(true);
        SceneObject.SetActive(false);
        _nightsCount = startNightCount;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
        {
            NightController.NightStarted -= DisableObject;
            NightController.NightSkipped -= DisableObject;
            NightController.DayStarted -= EnableObject;
            _subscribed = false;
        }
        StopPlacing();
    }

    public void EnableObject()
    {
        if (NightData.NightCount < minNight) return;
        if (_nightsCount >= nightCoolDown)
        {
            _nightsCount = 0;
            StopPlacing();
            _disposable = PickupPlacement.Start(SceneObject, playerRange, minDistance);
        }
        else _nightsCount++;
    }

    /// <summary>Hides the pick-up; it may come back on a later day.</summary>
    public void DisableObject()
    {
        // A search still going would bring the pick-up back in the middle of the night.
        StopPlacing();
        SceneObject.SetActive(false);
    }

    private void StopPlacing()
    {
        _disposable?.Dispose();
        _disposable = null;
    }
}
