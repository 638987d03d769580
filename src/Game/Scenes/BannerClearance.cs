using System.Numerics;
using Engine;
using Engine.UI;
using SDK;

namespace Game.Scenes;

/// <summary>Lifts a widget on the bottom edge by the banner's height while a banner is shown there, so the strip covers none of it.</summary>
public class BannerClearance : Behaviour
{
    [DoNotCopy] private float _lifted;

    protected override void OnCreated()
    {
        BannerStrip.ShownChanged += Apply;
        Apply(BannerStrip.ShownNow is not null);
    }

    protected override void OnDestroyed() => BannerStrip.ShownChanged -= Apply;

    private void Apply(bool _)
    {
        var lift = BannerStrip.ShownNow is { AtBottom: true } ? BannerStrip.Height : 0f;
        if (lift == _lifted) return;
        var rt = RectTransform.Of(SceneObject);
        rt.AnchoredPosition += new Vector2(0f, lift - _lifted);
        _lifted = lift;
    }
}
