using System.Numerics;
using Engine;
using Engine.UI;
using Utils;

namespace SDK;

/// <summary>
/// The desktop's full-screen advert: a cover over the game that counts down and only then offers its
/// close button. Game time stands still under the break's own pause reason, so the count runs on
/// unscaled time. Only one break, of either kind, runs at a time. The card in the middle is the
/// advert itself: pressing it counts as a click on the advert and opens nothing.
/// </summary>
public abstract class AdBreak : Behaviour
{
    public static AdBreak? Current { get; private set; }

    public static bool IsRunning => Current is { IsDestroyed: false };

    /// <summary>A new world starts with no break; one left in a disposed world must not block it.</summary>
    internal static void Reset() => Current = null;

    public float Remaining { get; private set; }

    /// <summary>The count has ended: a rewarded break has paid, any break may be closed.</summary>
    public bool Paid { get; private set; }

    /// <summary>The advert card was pressed during this break.</summary>
    public bool Clicked { get; private set; }

    public Label? _countText;
    public Button? _closeButton, _skipButton, _advertButton;

    private Action? _onPaid, _onClosed, _onClicked;
    private string _reason = "";

    /// <summary>The count while it runs ("... in 3").</summary>
    protected abstract string CountText(int seconds);

    /// <summary>What the count line says once it has ended.</summary>
    protected abstract string EndText { get; }

    /// <summary>
    /// Opens a break of kind <typeparamref name="T"/>; false, and nothing opens, while another one runs.
    /// <paramref name="onPaid"/> runs once when the count ends, <paramref name="onClosed"/> when the
    /// break goes away (ended or skipped), <paramref name="onClicked"/> on the first press of the advert.
    /// A <paramref name="skipText"/> adds a corner button that closes the break before its count ends.
    /// </summary>
    protected static bool Open<T>(string placement, string pauseReason, float seconds, string? skipText,
        Action? onPaid, Action? onClosed, Action? onClicked) where T : AdBreak, new()
    {
        if (IsRunning) return false;
        var brk = Build<T>(placement, skipText);
        brk._reason = pauseReason;
        (brk._onPaid, brk._onClosed, brk._onClicked) = (onPaid, onClosed, onClicked);
        brk.Remaining = Math.Max(0f, seconds);
        brk.ShowCount();
        Current = brk;
        PauseManager.Pause(pauseReason);
        // On top of the open panels: Escape and the pad's back reach the break, not the pause menu under it.
        UI.OpenPanels.Add(brk, brk.SceneObject, brk.BackRequested, takesArrows: true);
        return true;
    }

    protected override void OnUpdate()
    {
        if (Paid) return;
        Remaining = Math.Max(0f, Remaining - Time.UnscaledDeltaTime);
        Paid = Remaining <= 0f;
        ShowCount();
        if (!Paid) return;
        _skipButton?.SceneObject.SetActive(false);
        _closeButton?.SceneObject.SetActive(true);
        var paid = _onPaid;
        _onPaid = null;
        paid?.Invoke();
    }

    /// <summary>The close button after the count, or the skip button before it (which forfeits any reward).</summary>
    public void Close()
    {
        if (IsDestroyed) return;
        _onPaid = null;
        SceneObject.Destroy(SceneObject);
    }

    // Back closes only a break whose count has ended; before that it does nothing, so a pause meant
    // for the game never skips a reward. The skip button stays for that.
    private void BackRequested()
    {
        if (Paid) Close();
    }

    private void AdvertPressed()
    {
        if (Clicked) return;
        Clicked = true;
        var clicked = _onClicked;
        _onClicked = null;
        clicked?.Invoke();
    }

    protected override void OnDestroyed()
    {
        _closeButton?.Clicked.RemoveListener(Close);
        _skipButton?.Clicked.RemoveListener(Close);
        _advertButton?.Clicked.RemoveListener(AdvertPressed);
        if (Current == this) Current = null;
        UI.OpenPanels.Remove(this);
        PauseManager.Resume(_reason);
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    private void ShowCount()
    {
        if (_countText is null) return;
        _countText.Text = Paid ? EndText : CountText((int)MathF.Ceiling(Remaining));
    }

    /// <summary>The game's own advert, the one thing a break on the desktop has to show.</summary>
    public const string AdvertText = "Nightkeep: build by day, defend by night";

    private static T Build<T>(string placement, string? skipText) where T : AdBreak, new()
    {
        var canvas = UiFactory.CreateScreenCanvas(typeof(T).Name, sortOrder: 90);
        var cover = UiFactory.CreateElement(canvas.SceneObject, "Cover", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        cover.Stretch();
        cover.SceneObject.AddComponent<Image>().Color = new Color(0.06f, 0.05f, 0.1f, 0.985f);
        UiFactory.CreateLabel(cover.SceneObject, "Title", "A short break", new Vector2(0.5f), new Vector2(0f, 230f), new Vector2(900f, 90f), 64f, Color.White).Bold = true;
        var advert = UiFactory.CreateButton(cover.SceneObject, "Advert", AdvertText, new Vector2(0.5f), new Vector2(0f, 90f), new Vector2(1000f, 120f), new Color(0.2f, 0.17f, 0.32f));
        var count = UiFactory.CreateLabel(cover.SceneObject, "Count", "", new Vector2(0.5f), new Vector2(0f, -50f), new Vector2(900f, 90f), 52f, new Color(1f, 0.85f, 0.35f));
        var close = UiFactory.CreateButton(cover.SceneObject, "Close", "Close", new Vector2(0.5f), new Vector2(0f, -190f), new Vector2(320f, 96f));

        // A payout may reload the scene (a lost night is fought again); the break stays until it is closed.
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var brk = canvas.SceneObject.AddComponent<T>();
        brk.SceneObject.Name = typeof(T).Name + " " + placement;
        (brk._countText, brk._closeButton, brk._advertButton) = (count, close, advert);
        close.SceneObject.SetActive(false);
        close.Clicked.AddListener(brk.Close);
        advert.Clicked.AddListener(brk.AdvertPressed);
        if (skipText is not null)
        {
            var skip = UiFactory.CreateButton(cover.SceneObject, "Skip", skipText, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(300f, 70f), new Color(0.45f, 0.42f, 0.5f));
            skip.Clicked.AddListener(brk.Close);
            brk._skipButton = skip;
        }
        return brk;
    }
}
