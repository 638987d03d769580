using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace UI;

/// <summary>An on/off switch whose handle slides across and changes colour; it snaps instead while hidden.</summary>
public class SwitchToggle : Behaviour
{
    private const float SlideSeconds = 0.4f;

    public RectTransform? uiHandleRectTransform;
    public Color handleActiveColor = new(0.32f, 0.72f, 0.36f);

    private Image? _handleImage;
    private Color _handleDefaultColor = Color.White;
    private Vector2 _handlePosition;

    public Toggle? Toggle { get; private set; }

    /// <summary>Remembers the handle as it is now as the off position; the on position is its mirror.</summary>
    public void Init()
    {
        // Init may run again when the panel is rebuilt; the switch must answer each change once.
        Unhook();
        Toggle = GetComponent<Toggle>();
        if (uiHandleRectTransform is not null)
        {
            _handleImage = uiHandleRectTransform.SceneObject.GetComponent<Image>();
            _handlePosition = uiHandleRectTransform.AnchoredPosition;
        }
        if (_handleImage is not null) _handleDefaultColor = _handleImage.Color;
        if (Toggle is null) return;
        Toggle.ValueChanged.AddListener(OnSwitch);
        Toggle.ValueChanged.AddListener(SwitchWithoutAnim);
    }

    // Only this switch's own listeners go: the panel that owns the toggle may listen to it too.
    protected override void OnDestroyed() => Unhook();

    private void Unhook()
    {
        if (Toggle is null) return;
        Toggle.ValueChanged.RemoveListener(OnSwitch);
        Toggle.ValueChanged.RemoveListener(SwitchWithoutAnim);
    }

    public void OnSwitch(bool on)
    {
        if (!SceneObject.ActiveInHierarchy || uiHandleRectTransform is null) return;
        // Unscaled: the settings panel works while the game is paused.
        uiHandleRectTransform.TweenAnchorPos(on ? -_handlePosition : _handlePosition, SlideSeconds).SetEase(Ease.InOutBack).SetUnscaled();
        _handleImage?.TweenColor(on ? handleActiveColor : _handleDefaultColor, SlideSeconds).SetUnscaled();
    }

    public void SwitchWithoutAnim(bool on)
    {
        if (SceneObject.ActiveInHierarchy || uiHandleRectTransform is null) return;
        uiHandleRectTransform.AnchoredPosition = on ? -_handlePosition : _handlePosition;
        if (_handleImage is not null) _handleImage.Color = on ? handleActiveColor : _handleDefaultColor;
    }
}
