using System.Numerics;
using Engine;
using Engine.UI;
using UI;

namespace Controls;

/// <summary>
/// The settings' page of keys: a row per action with its key; pressing a row waits for the next key,
/// which is bound if it is free (a refusal says why and changes nothing); Escape, or a pad's east
/// button, stops waiting and keeps the old key. Reset puts every action back on its default. While it
/// waits, nothing else reads the keys: not the menus, not Escape's close, not the king.
/// </summary>
public class KeyBindingPage : Behaviour
{
    public const string Hint = "Press a row, then the new key.";

    public static readonly Color Refused = new(0.78f, 0.16f, 0.12f), Done = new(0.18f, 0.5f, 0.2f), Waiting = new(1f, 0.84f, 0.2f);

    /// <summary>The page the settings show when this one is not.</summary>
    public SceneObject? mainPage;
    public Label? message;
    public (GameAction action, Button button, Label key)[] rows = [];

    [DoNotCopy] private GameAction? _waiting;
    [DoNotCopy] private long _waitFrom;
    [DoNotCopy] private bool _endCapture;

    public bool IsShown { get; private set; }
    public GameAction? WaitingFor => _waiting;

    public void Show()
    {
        if (IsShown) return;
        IsShown = true;
        mainPage?.SetActive(false);
        SceneObject.SetActive(true);
        OpenPanels.Add(this, SceneObject, Hide, takesArrows: true);
        Refresh();
        Say(Hint, UiFactory.TextDark);
    }

    public void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        StopWaiting();
        OpenPanels.Remove(this);
        SceneObject.SetActive(false);
        mainPage?.SetActive(true);
    }

    /// <summary>Waits for the key to bind to <paramref name="action"/>.</summary>
    public void Begin(GameAction action)
    {
        _waiting = action;
        _endCapture = false;
        // The press that chose the row (Enter, a pad button) must not be taken as the new key.
        _waitFrom = Time.FrameCount;
        KeyBindings.Capturing = true;
        Refresh();
        Say($"Press the new key for {ControlActions.Of(action).Name} (Escape keeps {ControlActions.KeyName(KeyBindings.KeyOf(action))}).", UiFactory.TextDark);
    }

    public void ResetAll()
    {
        StopWaiting();
        KeyBindings.ResetDefaults();
        Refresh();
        Say("Every action is back on its default key.", Done);
    }

    protected override void OnUpdate()
    {
        if (_waiting is not { } action || Time.FrameCount <= _waitFrom) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(GamepadButton.East))
        {
            Finish();
            Say($"{ControlActions.Of(action).Name} stays on {ControlActions.KeyName(KeyBindings.KeyOf(action))}.", UiFactory.TextDark);
            return;
        }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            var refusal = KeyBindings.TryBind(action, k);
            // A refused key leaves the row waiting, so the player can simply try another.
            if (refusal is not null) { Say(refusal, Refused); return; }
            Finish();
            Say($"{ControlActions.Of(action).Name} is now on {ControlActions.KeyName(k)}.", Done);
            return;
        }
    }

    protected override void OnAfterUpdate()
    {
        // Cleared after everything else read this frame's keys, so the key that ended the wait moves nothing else.
        if (!_endCapture) return;
        _endCapture = false;
        if (_waiting is null) KeyBindings.Capturing = false;
    }

    protected override void OnDisabled()
    {
        if (_waiting is not null || _endCapture) KeyBindings.Capturing = false;
        _waiting = null;
        _endCapture = false;
    }

    protected override void OnDestroyed()
    {
        OpenPanels.Remove(this);
        if (_waiting is not null) KeyBindings.Capturing = false;
    }

    private void Finish()
    {
        _waiting = null;
        _endCapture = true;
        Refresh();
    }

    private void StopWaiting()
    {
        if (_waiting is null) return;
        _waiting = null;
        KeyBindings.Capturing = false;
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (action, _, key) in rows)
        {
            if (!IsAlive(key)) continue;
            var waiting = _waiting == action;
            key.Text = waiting ? "press a key…" : ControlActions.KeyName(KeyBindings.KeyOf(action));
            key.Color = waiting ? Waiting : Color.White;
        }
    }

    private void Say(string text, Color color)
    {
        if (message is null || !IsAlive(message)) return;
        message.Text = text;
        message.Color = color;
    }
}
