using Engine;
using Engine.UI;
using UI;
using Progress;
using Utils;

namespace Night;

/// <summary>
/// The player's hold on time: nights run at the chosen speed (1, 2 or 3 times; days always at 1, since
/// a day is for riding about and building, where nothing is gained by hurrying the clock), and Space
/// stops and starts the game; the keys are the player's to rebind. The speed goes through <see cref="PauseManager.TimeScale"/>, so a pause
/// taken at ×3 ends at ×3, and the frame loop runs a fast night in more steps rather than longer ones.
/// </summary>
public class NightSpeed : Behaviour
{
    public const string PauseReason = "player";
    public const int Slowest = 1, Fastest = 3;
    /// <summary>The actions (Space, 1, 2 and 3 unless rebound) that choose ×1, ×2 and ×3, in that order.</summary>
    public static readonly Controls.GameAction[] SpeedActions = [Controls.GameAction.NightSpeed1, Controls.GameAction.NightSpeed2, Controls.GameAction.NightSpeed3];

    /// <summary>The control on the HUD (the speeds and the pause button), shown only at night.</summary>
    public SceneObject? strip;
    /// <summary>Shown while the player's pause holds the game.</summary>
    public SceneObject? pausedNote;
    /// <summary>Lit while the player's pause holds the game.</summary>
    public Image? pauseLamp;
    /// <summary>The note's text, naming the key that goes on (the player may have bound another).</summary>
    public Label? pausedText;

    public static readonly Color LampOff = new(0.18f, 0.16f, 0.22f, 0.85f);
    public static readonly Color LampOn = new(0.96f, 0.72f, 0.2f);

    /// <summary>The chosen speed of nights, kept with the other settings; an unreadable value counts as 1.</summary>
    public static int Chosen
    {
        get
        {
            var v = PrefsKeys.NightSpeed.Read();
            return v is >= Slowest and <= Fastest ? v : Slowest;
        }
        set
        {
            var v = Math.Clamp(value, Slowest, Fastest);
            if (v == Chosen) return;
            PrefsKeys.NightSpeed.Write(v);
            Changed?.Invoke(v);
        }
    }

    /// <summary>The chosen speed changed (from a key, the HUD or the settings).</summary>
    public static event Action<int>? Changed;

    /// <summary>The time scale the game runs at now, pauses aside: the chosen speed at night, 1 by day.</summary>
    public static int Current => NightController.IsNight ? Chosen : Slowest;

    public static bool PausedByPlayer => PauseManager.IsHeld(PauseReason);

    [DoNotCopy] private Action? _apply;
    [DoNotCopy] private Action<int>? _changed;
    [DoNotCopy] private Action<bool>? _pauseChanged;

    protected override void OnEnabled()
    {
        _apply ??= Apply;
        _changed ??= _ => Apply();
        _pauseChanged ??= _ => ShowPause();
        NightController.NightStarted += _apply;
        NightController.NightEnded += _apply;
        Changed += _changed;
        PauseManager.StateChanged += _pauseChanged;
        Apply();
        ShowPause();
    }

    protected override void OnDisabled()
    {
        NightController.NightStarted -= _apply;
        NightController.NightEnded -= _apply;
        Changed -= _changed;
        PauseManager.StateChanged -= _pauseChanged;
        // Leaving the scene must not leave the next one stopped or fast.
        PauseManager.Resume(PauseReason);
        PauseManager.TimeScale = Slowest;
    }

    protected override void OnUpdate()
    {
        // While a panel or a break holds the game, its keys are its own.
        var others = PauseManager.Reasons.Count - (PausedByPlayer ? 1 : 0);
        if (others > 0) return;
        if (Controls.KeyBindings.Pressed(Controls.GameAction.Pause)) TogglePause();
        for (var i = 0; i < SpeedActions.Length; i++)
            if (Controls.KeyBindings.Pressed(SpeedActions[i])) Chosen = Slowest + i;
    }

    /// <summary>Stops the game, or starts it again if the player had stopped it; another pauser's hold is left alone.</summary>
    public void TogglePause()
    {
        if (PausedByPlayer) PauseManager.Resume(PauseReason);
        else PauseManager.Pause(PauseReason);
    }

    private void Apply()
    {
        PauseManager.TimeScale = Current;
        if (strip is not null && !strip.IsDestroyed) strip.SetActive(NightController.IsNight);
    }

    private void ShowPause()
    {
        var held = PausedByPlayer;
        if (pausedNote is not null && !pausedNote.IsDestroyed) pausedNote.SetActive(held);
        if (held && IsAlive(pausedText)) pausedText!.Text = $"Paused \u00b7 {Controls.ControlActions.KeyName(Controls.KeyBindings.KeyOf(Controls.GameAction.Pause))} to go on";
        if (IsAlive(pauseLamp)) pauseLamp!.Color = held ? LampOn : LampOff;
    }
}

/// <summary>
/// Three buttons for ×1, ×2 and ×3, the chosen one lit; the HUD's night control and the settings
/// panel each have a row of them, and both follow a choice made anywhere.
/// </summary>
public class SpeedButtons : Behaviour
{
    public Button?[] buttons = [];

    public static readonly Color Lit = new(0.96f, 0.72f, 0.2f);
    public static readonly Color Unlit = new(0.18f, 0.16f, 0.22f, 0.85f);

    [DoNotCopy] private Action<int>? _changed;
    [DoNotCopy] private Action[] _clicks = [];

    /// <summary>Makes <paramref name="speedButtons"/> (×1 first) choose their speeds.</summary>
    public void Bind(params Button?[] speedButtons)
    {
        Unbind();
        buttons = speedButtons;
        _clicks = new Action[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            var speed = NightSpeed.Slowest + i;
            _clicks[i] = () => NightSpeed.Chosen = speed;
            buttons[i]?.Clicked.AddListener(_clicks[i]);
        }
        Show();
    }

    protected override void OnEnabled()
    {
        _changed ??= _ => Show();
        NightSpeed.Changed += _changed;
        Show();
    }

    protected override void OnDisabled() => NightSpeed.Changed -= _changed;

    protected override void OnDestroyed() => Unbind();

    private void Unbind()
    {
        for (var i = 0; i < _clicks.Length && i < buttons.Length; i++)
            if (IsAlive(buttons[i])) buttons[i]!.Clicked.RemoveListener(_clicks[i]);
        _clicks = [];
    }

    private void Show()
    {
        var chosen = NightSpeed.Chosen;
        for (var i = 0; i < buttons.Length; i++)
            if (IsAlive(buttons[i]) && buttons[i]!.TargetGraphic is { } g)
                g.Color = NightSpeed.Slowest + i == chosen ? Lit : Unlit;
    }

    /// <summary>
    /// The three buttons side by side under <paramref name="parent"/>, the first centred
    /// <paramref name="firstX"/> across from <paramref name="anchor"/>.
    /// </summary>
    public static SpeedButtons Build(SceneObject parent, System.Numerics.Vector2 anchor, float firstX, float size, float gap)
    {
        var row = new Button?[NightSpeed.Fastest - NightSpeed.Slowest + 1];
        for (var i = 0; i < row.Length; i++)
        {
            row[i] = UiFactory.CreateButton(parent, "Speed" + (NightSpeed.Slowest + i), Caption(NightSpeed.Slowest + i), anchor,
                new System.Numerics.Vector2(firstX + i * (size + gap), 0f), new System.Numerics.Vector2(size, size), Unlit);
            row[i]!.RectTransform.Pivot = new System.Numerics.Vector2(0.5f);
        }
        var speeds = parent.AddComponent<SpeedButtons>();
        speeds.Bind(row);
        return speeds;
    }

    /// <summary>Caption of a speed's button: "×2".</summary>
    public static string Caption(int speed) => "\u00d7" + speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
