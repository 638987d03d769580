using System.Globalization;
using System.Numerics;
using DSystem.Attributes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Player;

/// <summary>
/// The one floating number over whatever the king has just hit: it rises a unit and fades. The king
/// attacks far more slowly than it lives, so one label serves the whole scene.
/// </summary>
[Inject]
public class DamageText : Behaviour
{
    public const float RiseSeconds = 0.5f, FadeDelay = 0.3f, FadeSeconds = 0.2f;

    public static DamageText? Instance { get; private set; }

    public Label? _text;

    private Color _startColor;
    [DoNotCopy] private bool _ready;
    [DoNotCopy] private Action? _hide;

    public string Text => _text?.Text ?? "";

    public bool Showing => _text is { IsDestroyed: false } t && t.SceneObject.ActiveSelf;

    /// <summary>The scene's label: a world canvas two units wide with a bold number, hidden until the first hit.</summary>
    public static DamageText Build()
    {
        var canvas = UiFactory.CreateWorldCanvas("DamageText", new Vector2(300f, 120f));
        var label = UiFactory.CreateLabel(canvas.SceneObject, "Text", "0", new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 120f),
            fontSize: 100f, color: new Color(1f, 0.93f, 0.35f));
        label.Bold = true;
        label.Wrap = false;
        label.ShadowColor = new Color(0.25f, 0.05f, 0.05f, 0.9f);
        label.ShadowOffset = new Vector2(4f, -4f);
        var text = canvas.SceneObject.AddComponent<DamageText>();
        text._text = label;
        return text;
    }

    protected override void OnCreated()
    {
        Instance = this;
        _hide = Hide;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFirstFrame() => Prepare();

    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        _text ??= GetComponentInChildren<Label>(includeInactive: true);
        if (_text is null) return;
        _startColor = _text.Color;
        _text.SceneObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="count"/> at <paramref name="pos"/>, rising and fading, unless the player switched the numbers off.</summary>
    public void Show(int count, Vector3 pos)
    {
        if (!Progress.PrefsKeys.DamageNumbers.Read()) return;
        // A hit in the frame the label was made would otherwise be hidden again by its first frame.
        Prepare();
        if (_text is not { IsDestroyed: false } text) return;
        // A number still rising gives way to the new one, which gets its whole rise and fade.
        Tweens.Kill(Transform);
        Tweens.Kill(text);
        Transform.Position = pos;
        text.Text = count.ToString(CultureInfo.InvariantCulture);
        text.Color = _startColor;
        text.SceneObject.SetActive(true);
        text.TweenColor(new Color(1f, 1f, 1f, 0f), FadeSeconds).SetDelay(FadeDelay);
        Transform.TweenMove(pos + Vector3.UnitY, RiseSeconds).OnComplete(_hide!);
    }

    private void Hide()
    {
        if (_text is { IsDestroyed: false } text) text.SceneObject.SetActive(false);
    }
}
