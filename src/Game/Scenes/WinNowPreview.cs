using Engine;
using Night;
using WinLose;

namespace Game.Scenes;

/// <summary>A developer aid: wins the night on the scene's first frame so the win panel can be looked at.</summary>
public class WinNowPreview : Behaviour
{
    // Started straight in the game scene there is no loading scene to make the ads bridge, and the offer needs it.
    protected override void OnCreated()
    {
        if (SDK.AM_Analytics.Instance is not { IsDestroyed: false }) SDK.AM_Analytics.Create();
    }

    protected override void OnFirstFrame()
    {
        NightController.StartNight();
        WinLoseManager.Win();
    }
}
