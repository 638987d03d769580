using System.Numerics;
using Engine;
using Engine.UI;

namespace Utils;

/// <summary>
/// Escape, or the window losing focus, stops the game: time stands still and a panel offers to
/// resume or quit. The overlay holds its own pause reason, so resuming here leaves time stopped while
/// another panel still holds the game.
/// </summary>
public class PauseOverlay : Behaviour
{
    public SceneObject? panel;
    public Button? resumeButton;
    public Button? quitButton;
    public bool pauseOnFocusLoss = true;

    public const string PauseReason = "pause menu";

    private bool _paused;
    private bool _wasFocused = true;

    public bool IsPaused => _paused;

    protected override void OnDestroyed()
    {
        // Leaving the scene while paused must not leave the next one frozen.
        if (_paused) Resume();
    }

    protected override void OnUpdate()
    {
        var focused = Input.WindowFocused;
        if (_wasFocused && !focused && pauseOnFocusLoss && !_paused) Pause();
        _wasFocused = focused;
        if (BackPressed)
        {
            if (_paused) Resume();
            // An open panel is closed first; only Escape with nothing open pauses.
            else if (!UI.OpenPanels.CloseTopmost()) Pause();
        }
    }

    /// <summary>Escape, or a pad's east or start button; not while the key-binding page waits for a key.</summary>
    public static bool BackPressed => !Controls.KeyBindings.Capturing
        && (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(GamepadButton.East) || Input.GetButtonDown(GamepadButton.Start));

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        if (panel is not null)
        {
            panel.SetActive(true);
            // On top of the open panels, so Tab and the pad walk Resume and Quit, not what lies under the dimming.
            UI.OpenPanels.Add(this, panel, Resume, takesArrows: true);
        }
        PauseManager.Pause(PauseReason);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        UI.OpenPanels.Remove(this);
        if (panel is not null && !panel.IsDestroyed) panel.SetActive(false);
        PauseManager.Resume(PauseReason);
    }

    public void Quit() => Application.Quit();

    /// <summary>The overlay on its own canvas above the HUD: a dimmed screen, a title and two buttons.</summary>
    public static PauseOverlay Build(GameSettings settings)
    {
        var canvas = UiFactory.CreateScreenCanvas("PauseCanvas", sortOrder: 50);
        var overlay = canvas.SceneObject.AddComponent<PauseOverlay>();
        overlay.pauseOnFocusLoss = settings.pauseOnFocusLoss;
        var box = UiFactory.CreatePanel(canvas.SceneObject, "PausePanel", new Vector2(620f, 520f), backdrop: true);
        var title = UiFactory.CreateLabel(box.SceneObject, "Title", "Paused", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(520f, 100f), 72f);
        title.Bold = true;
        overlay.resumeButton = UiFactory.CreateButton(box.SceneObject, "Resume", "Resume", new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(400f, 110f));
        overlay.quitButton = UiFactory.CreateButton(box.SceneObject, "Quit", "Quit", new Vector2(0.5f), new Vector2(0f, -150f), new Vector2(400f, 110f),
            new Color(0.82f, 0.3f, 0.26f));
        // The backdrop is the panel's parent: hiding it hides the dimming too.
        overlay.panel = box.Transform.Parent!.SceneObject;
        overlay.panel.SetActive(false);
        overlay.resumeButton.Clicked.AddListener(overlay.Resume);
        overlay.quitButton.Clicked.AddListener(overlay.Quit);
        return overlay;
    }
}
