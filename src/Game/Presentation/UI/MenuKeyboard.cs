using System.Numerics;
using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// The keyboard in the menus: Tab (Shift+Tab back) moves a highlight between the buttons of the
/// newest open panel, or between the tabs when no panel is open; the arrow keys do the same while a
/// panel that stops the king is open (otherwise they steer him); Enter presses the highlighted
/// button. A gamepad does the same: the shoulders and the d-pad move the highlight and the south
/// button presses. A press of the pointer hides the highlight until the keyboard is used again.
/// </summary>
public class MenuKeyboard : Behaviour
{
    /// <summary>What Tab walks when no panel is open: the tab bar.</summary>
    public SceneObject? idleRoot;
    /// <summary>Buttons outside <see cref="idleRoot"/> that Tab also walks when no panel is open, after it.</summary>
    public Button?[] idleButtons = [];
    /// <summary>The highlight drawn over the focused button.</summary>
    public Image? focusFrame;

    [DoNotCopy] private readonly List<Button> _buttons = new();
    [DoNotCopy] private readonly List<Button> _found = new();
    [DoNotCopy] private SceneObject? _root;
    [DoNotCopy] private Button? _focused;

    public Button? Focused => _focused;

    public static readonly Color FocusColor = new(1f, 0.84f, 0.2f);

    /// <summary>The keyboard of a scene, walking <paramref name="idleRoot"/> while no panel is open; its frame is drawn on <paramref name="canvasRoot"/>.</summary>
    public static MenuKeyboard Build(SceneObject canvasRoot, SceneObject? idleRoot)
    {
        var keyboard = new SceneObject("MenuKeyboard").AddComponent<MenuKeyboard>();
        keyboard.idleRoot = idleRoot;
        // A plain rounded shape: the painter draws outlines only on images without a sprite.
        var frame = UiFactory.CreateImage(canvasRoot, "FocusFrame", new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 10f), null, new Color(1f, 0.84f, 0.2f, 0.16f));
        frame.OutlineWidth = 6f;
        frame.OutlineColor = FocusColor;
        frame.CornerRadius = 18f;
        frame.RaycastTarget = false;
        frame.SceneObject.SetActive(false);
        keyboard.focusFrame = frame;
        return keyboard;
    }

    protected override void OnUpdate()
    {
        var root = OpenPanels.Top?.Root ?? idleRoot;
        if (!ReferenceEquals(root, _root))
        {
            _root = root;
            // A panel opened from the keyboard starts with its first button highlighted.
            var keep = _focused is not null;
            SetFocus(null);
            if (keep && root is not null && OpenPanels.Top is not null) Step(+1);
        }
        if (Input.TouchBegan) SetFocus(null);
        if (root is null || root.IsDestroyed || !root.ActiveInHierarchy) return;
        // The key-binding page is waiting for a key: that key is its answer, not a move.
        if (Controls.KeyBindings.Capturing) return;

        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var arrows = OpenPanels.ArrowsTaken;
        if (Input.GetKeyDown(Key.Tab)) Step(shift ? -1 : +1);
        else if (Pad(GamepadButton.RightShoulder) || Pad(GamepadButton.DPadRight) || Pad(GamepadButton.DPadDown)) Step(+1);
        else if (Pad(GamepadButton.LeftShoulder) || Pad(GamepadButton.DPadLeft) || Pad(GamepadButton.DPadUp)) Step(-1);
        else if (arrows && (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down))) Step(+1);
        else if (arrows && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up))) Step(-1);
        else if (Input.GetKeyDown(Key.Enter) && _focused is { } b && IsAlive(b)) b.Click();
        else if (Pad(GamepadButton.South))
        {
            // A pad has no pointer: its first press frames a button, the next one presses it.
            if (_focused is { } f && IsAlive(f)) f.Click();
            else Step(+1);
        }
    }

    private static bool Pad(GamepadButton button) => Input.GetButtonDown(button);

    protected override void OnAfterUpdate()
    {
        // The focused button may have been hidden or switched off by what its press did.
        if (_focused is { } f && (!IsAlive(f) || !f.SceneObject.ActiveInHierarchy)) SetFocus(null);
    }

    /// <summary>Moves the highlight to the next (+1) or previous (−1) usable button, wrapping round.</summary>
    public void Step(int direction)
    {
        if (_root is null) return;
        Collect(_root);
        if (_buttons.Count == 0) { SetFocus(null); return; }
        var at = _focused is null ? -1 : _buttons.IndexOf(_focused);
        var next = at < 0 ? (direction > 0 ? 0 : _buttons.Count - 1) : ((at + direction) % _buttons.Count + _buttons.Count) % _buttons.Count;
        SetFocus(_buttons[next]);
        ScrollIntoView(_buttons[next]);
    }

    private void Collect(SceneObject root)
    {
        _found.Clear();
        root.GetComponentsInChildren(_found);
        if (ReferenceEquals(root, idleRoot))
            foreach (var b in idleButtons)
                if (b is not null && IsAlive(b)) _found.Add(b);
        _buttons.Clear();
        foreach (var b in _found)
            if (b.IsInteractable && b.SceneObject.ActiveInHierarchy) _buttons.Add(b);
    }

    private void SetFocus(Button? button)
    {
        _focused = button;
        if (focusFrame is null || !IsAlive(focusFrame)) return;
        if (button is null)
        {
            focusFrame.SceneObject.SetActive(false);
            focusFrame.Transform.SetParent(Transform, worldPositionStays: false);
            return;
        }
        focusFrame.Transform.SetParent(button.Transform, worldPositionStays: false);
        focusFrame.Transform.SetAsLastSibling();
        focusFrame.RectTransform.Stretch(-8f, -8f, -8f, -8f);
        focusFrame.Transform.LocalScale = Vector3.One;
        focusFrame.SceneObject.SetActive(true);
    }

    private static void ScrollIntoView(Button button)
    {
        var view = FindScrollView(button.Transform);
        if (view is null) return;
        var viewRect = view.RectTransform.ScreenRect;
        var rect = button.RectTransform.ScreenRect;
        var size = view.RectTransform.Size;
        if (viewRect.Width <= 0 || size.X <= 0) return;
        var perPixel = size.X / viewRect.Width;
        var dx = 0f;
        var dy = 0f;
        if (rect.XMax > viewRect.XMax) dx = rect.XMax - viewRect.XMax;
        else if (rect.XMin < viewRect.XMin) dx = rect.XMin - viewRect.XMin;
        // Screen y grows upwards; scrolling by a positive y shows what lies further down.
        if (rect.YMin < viewRect.YMin) dy = viewRect.YMin - rect.YMin;
        else if (rect.YMax > viewRect.YMax) dy = viewRect.YMax - rect.YMax;
        if (dx != 0f || dy != 0f) view.ScrollBy(new Vector2(dx * perPixel, dy * perPixel));
    }

    private static ScrollView? FindScrollView(Transform from)
    {
        for (var t = from.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { } v) return v;
        return null;
    }
}
