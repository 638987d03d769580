using System.Globalization;
using Engine;
using Engine.UI;
using Tutorial;
using WinLose;

namespace Night;

/// <summary>
/// The battle button. A press starts the night unless the tutorial is teaching something else at
/// that moment; the button stays hidden until the night's result panel closes, so one night cannot
/// be started twice.
/// </summary>
public class UiBattleController : Behaviour
{
    /// <summary>Tutorial steps during which a press is ignored (the button stays up).</summary>
    private static readonly int[] BlockingSteps = [3, 4, 5, 8, 10, 11, 17];

    public Button? startButton;
    /// <summary>Names the night the button will start ("Night 3"), so the day after a win shows its new number.</summary>
    public Label? nightText;

    public const string NightPrefix = "Night ";

    public static event Action? StartButtonClicked;

    [DoNotCopy] private Button? _listening;

    protected override void OnCreated()
    {
        if (startButton is not null)
        {
            _listening = startButton;
            startButton.Clicked.AddListener(OnPressed);
        }
        WinPanel.Closed += ShowButton;
        LosePanelUI.Closed += ShowButton;
        NightController.DayStarted += ShowNightNumber;
        ShowNightNumber();
    }

    protected override void OnDestroyed()
    {
        _listening?.Clicked.RemoveListener(OnPressed);
        _listening = null;
        WinPanel.Closed -= ShowButton;
        LosePanelUI.Closed -= ShowButton;
        NightController.DayStarted -= ShowNightNumber;
    }

    private void ShowNightNumber()
    {
        if (nightText is not null) nightText.Text = NightPrefix + NightData.NightCount.ToString(CultureInfo.InvariantCulture);
    }

    public static bool TutorialBlocks =>
        !TutorialManager.TutorialIsCompleted && Array.IndexOf(BlockingSteps, TutorialManager.StepIndex) >= 0;

    public void OnPressed()
    {
        if (TutorialBlocks) return;
        if (IsAlive(startButton)) startButton!.SceneObject.SetActive(false);
        RaiseStartButtonClicked();
    }

    private void ShowButton()
    {
        if (IsAlive(startButton)) startButton!.SceneObject.SetActive(true);
    }

    internal static void RaiseStartButtonClicked() => StartButtonClicked?.Invoke();
}
