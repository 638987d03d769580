using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Night;
using Tutorial;
using WinLose;

namespace QuestSystem;

/// <summary>
/// The quest panel: the current quest's description, its progress as a label and a bar, its icon,
/// and the button that claims it once complete. It steps aside for the night and comes back when
/// the night's result panel is closed.
/// </summary>
public class QuestUI : Behaviour
{
    public const float FillSeconds = 1.5f, HideSeconds = 0.2f;
    /// <summary>The claim button would skip the unit-upgrade lesson at this step.</summary>
    internal const int StepButtonLocked = 7;
    /// <summary>Claiming a quest moves the tutorial on at these steps; only the next one takes.</summary>
    internal static readonly int[] StepsOnClaim = [4, 9, 11, 18];

    public QuestController? controller;
    public Label? descriptionText;
    public Label? countText;
    public Slider? progress;
    public Image[] iconImage = [];
    public Button? completedButton;

    [DoNotCopy] private Button? _listening;

    protected override void OnCreated()
    {
        QuestController.QuestUpdated += UpdateVisual;
        QuestController.QuestCompleted += QuestControllerOnQuestCompleted;
        QuestController.NextQuestCompleted += ShowProgressTo100;
        NightController.NightStarted += Hide;
        WinPanel.Closed += Show;
        LosePanelUI.Closed += Show;
        if (completedButton is not null)
        {
            _listening = completedButton;
            completedButton.Clicked.AddListener(NextQuest);
            completedButton.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        QuestController.QuestUpdated -= UpdateVisual;
        QuestController.QuestCompleted -= QuestControllerOnQuestCompleted;
        QuestController.NextQuestCompleted -= ShowProgressTo100;
        NightController.NightStarted -= Hide;
        WinPanel.Closed -= Show;
        LosePanelUI.Closed -= Show;
        _listening?.Clicked.RemoveListener(NextQuest);
        _listening = null;
        if (progress is not null) Tweens.Kill(progress);
        Tweens.Kill(Transform);
    }

    protected override void OnFirstFrame() => UpdateVisual();

    public void UpdateVisual()
    {
        if (!IsAlive(controller) || controller!.CurrentQuest is not { } q) return;
        var c = controller.CurrentQuestValue;
        var k = q.addOffsetOne ? 1 : 0;
        if (countText is not null)
            countText.Text = (c + (long)k).ToString(CultureInfo.InvariantCulture) + "/" + (q.count + k).ToString(CultureInfo.InvariantCulture);
        if (descriptionText is not null) descriptionText.Text = q.description;
        // A bar mid-fill keeps filling: the label is already true, the bar catches up.
        if (progress is not null && !Tweens.IsTweening(progress)) progress.Value = q.count > 0 ? (float)c / q.count : 1f;
        foreach (var image in iconImage)
            if (IsAlive(image)) image.Sprite = q.icon;
    }

    public void QuestControllerOnQuestCompleted()
    {
        if (IsAlive(completedButton)) completedButton!.SceneObject.SetActive(true);
    }

    /// <summary>The claim button's click.</summary>
    public void NextQuest()
    {
        if (!TutorialManager.TutorialIsCompleted && TutorialManager.StepIndex == StepButtonLocked) return;
        // The button hides on the first click, so a second click of the same press claims nothing.
        if (!IsAlive(completedButton) || !completedButton!.SceneObject.ActiveSelf) return;
        foreach (var step in StepsOnClaim) TutorialManager.SetNewStep(step, true);
        completedButton.SceneObject.SetActive(false);
        if (IsAlive(controller)) controller!.NextQuest();
    }

    public void ShowProgressTo100()
    {
        if (!IsAlive(controller) || progress is null) return;
        var old = controller!.OldQuest;
        Tweens.Kill(progress);
        progress.Value = old is { count: > 0 } ? (float)controller.OldQuestValue / old.count : 0f;
        var owner = controller;
        progress.TweenValue(1f, FillSeconds).OnComplete(() =>
        {
            if (IsAlive(owner)) owner.FinishQuest();
        });
    }

    public void Hide()
    {
        Tweens.Complete(Transform);
        var self = SceneObject;
        Transform.TweenScale(Vector3.Zero, HideSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (IsAlive(self)) self.SetActive(false);
        });
    }

    // Shown before it grows: an inactive panel would stay invisible for the whole tween.
    public void Show()
    {
        Tweens.Complete(Transform);
        SceneObject.SetActive(true);
        Transform.TweenScale(Vector3.One, HideSeconds).SetEase(Ease.OutBack);
    }
}
