using Engine;
using R3;
using WinLose;

namespace SDK;

/// <summary>
/// Offers an interstitial a little after a result panel closes. The wait is not bound to this
/// component: a lost night's close reloads the scene, and the interstitial still comes in the new one.
/// </summary>
public class InterShower : Behaviour
{
    public const float DelaySeconds = 2f;

    protected override void OnCreated()
    {
        WinPanel.Closed += ShowLater;
        LosePanelUI.Closed += ShowLater;
    }

    protected override void OnDestroyed()
    {
        WinPanel.Closed -= ShowLater;
        LosePanelUI.Closed -= ShowLater;
    }

    private static void ShowLater() => GameTime.After(DelaySeconds).Subscribe(_ => AdsManager.ShowInter());
}
