using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace UI;

/// <summary>
/// The open and close animation every panel shares: the panel grows in with a little overshoot,
/// its backdrop fades in, and closing plays it backwards before switching the panel off.
/// </summary>
public class AnimPanelActivity : Behaviour
{
    private const float ScaleSeconds = 0.3f;
    private const float FadeSeconds = 0.2f;

    public Transform? panel;
    public Image? backImage;
    /// <summary>Pressed, it asks as Escape does, so a panel that may refuse to close (the tutorial holds some) decides.</summary>
    public Button? closeButton;
    /// <summary>Axes above 0 grow from and shrink to 0; the others stay at 1.</summary>
    public Vector3 scaleAxis = Vector3.One;
    /// <summary>What Escape calls while this panel is the newest open one; the activity's own close when unset.</summary>
    [DoNotCopy] public Action? closeRequest;
    /// <summary>The panel stops the king while open, so the arrow keys move between its buttons instead.</summary>
    public bool takesArrows;

    private float _backAlpha;

    public event Action? Opened;
    public event Action? Closed;

    public Button? CloseButton => closeButton;

    public bool IsOpen => SceneObject.ActiveSelf && panel is not null && panel.SceneObject.ActiveSelf;

    protected override void OnCreated()
    {
        closeButton?.Clicked.AddListener(CloseAsked);
        if (backImage is not null) _backAlpha = backImage.Alpha;
    }

    protected override void OnDestroyed()
    {
        closeButton?.Clicked.RemoveListener(CloseAsked);
        OpenPanels.Remove(this);
    }

    private void CloseAsked() => (closeRequest ?? Close)();

    public void Open()
    {
        if (panel is null || IsOpen) return;
        Opened?.Invoke();
        OpenPanels.Add(this, panel.SceneObject, closeRequest ?? Close, takesArrows);
        SceneObject.SetActive(true);
        panel.SceneObject.SetActive(true);
        panel.LocalScale = Collapsed();
        panel.TweenScale(Vector3.One, ScaleSeconds).SetEase(Ease.OutBack);
        if (backImage is not null)
        {
            backImage.Alpha = 0f;
            // Unscaled: panels open while the game is paused too.
            backImage.TweenFade(_backAlpha, FadeSeconds).SetUnscaled();
        }
    }

    /// <summary>Opens even while a close is still running: the close is finished first, switching the panel off, then it opens.</summary>
    public void OpenWhenClosing()
    {
        if (panel is not null) Tweens.Complete(panel, withCallbacks: true);
        Open();
    }

    public void Close()
    {
        if (panel is null) return;
        OpenPanels.Remove(this);
        Closed?.Invoke();
        panel.LocalScale = Vector3.One;
        backImage?.TweenFade(0f, FadeSeconds);
        var closing = panel;
        panel.TweenScale(Collapsed(), ScaleSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            closing.SceneObject.SetActive(false);
            SceneObject.SetActive(false);
        });
    }

    /// <summary>
    /// Brings a panel's host to life once while it stays hidden, so what it holds is created and so
    /// is destroyed with the scene (and drops its subscriptions) even if the panel is never opened.
    /// </summary>
    public static void ComeAlive(SceneObject host)
    {
        if (host.ActiveSelf || host.IsDestroyed) return;
        host.SetActive(true);
        host.SetActive(false);
    }

    private Vector3 Collapsed() => new(scaleAxis.X > 0f ? 0f : 1f, scaleAxis.Y > 0f ? 0f : 1f, scaleAxis.Z > 0f ? 0f : 1f);
}
