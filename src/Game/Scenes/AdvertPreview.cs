using Engine;
using R3;
using SDK;

namespace Game.Scenes;

/// <summary>A developer aid: shows an advert as the scene starts, so it can be looked at without waiting for its moment.</summary>
public class AdvertPreview : Behaviour
{
    public const string Interstitial = "interstitial", Banner = "banner";

    public string kind = Interstitial;

    // Started straight in the game scene there is no loading scene to make the ads bridge.
    protected override void OnCreated()
    {
        if (AM_Analytics.Instance is not { IsDestroyed: false }) AM_Analytics.Create();
    }

    // The bridge loads its adverts on its own first frame; show once that has passed.
    protected override void OnFirstFrame() => GameTime.AfterFrames(2).Subscribe(_ => Show()).AddTo(this);

    private void Show()
    {
        if (AM_Analytics.Instance is not { IsDestroyed: false } bridge) return;
        if (kind == Banner)
        {
            bridge.ShowBanned();
            return;
        }
        // As if the last advert had ended longer ago than the pause between them.
        bridge.lastInter = WallClock.Now.AddSeconds(-AM_Analytics.InterstitialPauseSeconds - 1);
        bridge.ShowInterstitianAddddd();
    }
}
