using System.Numerics;
using Engine;
using Engine.UI;
using Utils;

namespace SDK;

/// <summary>
/// The desktop's rewarded video: a full-screen break that counts down, pays when the count reaches
/// zero and only then offers its close button. Game time stands still under its own pause reason, so
/// the count runs on unscaled time. Closing before it paid pays nothing; only one break runs at a time.
/// </summary>
public class RewardedBreak : Behaviour
{
    public const string PauseReason = "RewardedBreak";

    /// <summary>How long a break lasts before it pays.</summary>
    public const float DefaultSeconds = 5f;

    public static RewardedBreak? Current { get; private set; }

    public static bool IsRunning => Current is { IsDestroyed: false };

    /// <summary>A new world starts with no break; one left in a disposed world must not block it.</summary>
    internal static void Reset() => Current = null;

    public float Remaining { get; private set; }
    public bool Paid { get; private set; }

    public Label? _countText;
    public Button? _closeButton, _skipButton;

    private Action? _onPaid, _onClosed;

    /// <summary>
    /// Starts a break; false, and nothing starts, while another one runs. <paramref name="onPaid"/> runs
    /// once, when the count ends; <paramref name="onClosed"/> when the break goes away, paid or not.
    /// </summary>
    public static bool Show(string placement, Action onPaid, Action? onClosed = null, float seconds = DefaultSeconds)
    {
        if (IsRunning) return false;
        var brk = Build(placement);
        brk._onPaid = onPaid;
        brk._onClosed = onClosed;
        brk.Remaining = Math.Max(0f, seconds);
        brk.ShowCount();
        Current = brk;
        PauseManager.Pause(PauseReason);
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

    /// <summary>The close button after payment, or the skip button before it (which forfeits the reward).</summary>
    public void Close()
    {
        if (IsDestroyed) return;
        _onPaid = null;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        _closeButton?.Clicked.RemoveListener(Close);
        _skipButton?.Clicked.RemoveListener(Close);
        if (Current == this) Current = null;
        PauseManager.Resume(PauseReason);
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    private void ShowCount()
    {
        if (_countText is null) return;
        _countText.Text = Paid ? "Reward received!" : $"Reward in {(int)MathF.Ceiling(Remaining)}";
    }

    private static RewardedBreak Build(string placement)
    {
        var canvas = UiFactory.CreateScreenCanvas("RewardedBreak", sortOrder: 90);
        var cover = UiFactory.CreateElement(canvas.SceneObject, "Cover", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        cover.Stretch();
        cover.SceneObject.AddComponent<Image>().Color = new Color(0.06f, 0.05f, 0.1f, 0.96f);
        UiFactory.CreateLabel(cover.SceneObject, "Title", "A short break", new Vector2(0.5f), new Vector2(0f, 120f), new Vector2(900f, 90f), 64f, Color.White).Bold = true;
        var count = UiFactory.CreateLabel(cover.SceneObject, "Count", "", new Vector2(0.5f), new Vector2(0f, 0f), new Vector2(900f, 90f), 52f, new Color(1f, 0.85f, 0.35f));
        var close = UiFactory.CreateButton(cover.SceneObject, "Close", "Close", new Vector2(0.5f), new Vector2(0f, -140f), new Vector2(320f, 96f));
        var skip = UiFactory.CreateButton(cover.SceneObject, "Skip", "Skip (no reward)", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(300f, 70f), new Color(0.45f, 0.42f, 0.5f));

        // A payout may reload the scene (a lost night is fought again); the break stays until it is closed.
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var brk = canvas.SceneObject.AddComponent<RewardedBreak>();
        brk.SceneObject.Name = "RewardedBreak " + placement;
        (brk._countText, brk._closeButton, brk._skipButton) = (count, close, skip);
        close.SceneObject.SetActive(false);
        close.Clicked.AddListener(brk.Close);
        skip.Clicked.AddListener(brk.Close);
        return brk;
    }
}
