using Engine;
using Engine.Tweening;
using Game.Scenes;
using Night;
using WinLose;

namespace CutScene;

/// <summary>
/// The game scene's side of the cut-scenes: opens with the iris after one, and after the ninth won
/// night (the count already raised to 10 when its panel closes) closes the iris over the second.
/// </summary>
public class CutSceneOpener : Behaviour
{
    /// <summary>The night count read when the win panel closes after the ninth won night.</summary>
    public const int StoryNight = 10;

    public SceneObject? reverseMask;
    public Transform? mask;

    public SceneLoadOperation? Operation { get; private set; }

    protected override void OnCreated() => WinPanel.Closed += OnWinPanelClosed;

    protected override void OnDestroyed() => WinPanel.Closed -= OnWinPanelClosed;

    protected override void OnFirstFrame()
    {
        if (!CutScenePlayer.CutScenePlayed) return;
        CutScenePlayer.CutScenePlayed = false;
        PlayGameSceneReverseMaskAnim();
    }

    public void PlayGameSceneReverseMaskAnim()
    {
        if (reverseMask is not null && mask is not null) Iris.Reveal(reverseMask, mask);
    }

    private void OnWinPanelClosed()
    {
        if (NightData.NightCount != StoryNight || Operation is not null) return;
        StartRoutine(OpenCutScene());
    }

    private IEnumerator<object?> OpenCutScene()
    {
        Operation = SceneManager.LoadSceneAsync(GameScenes.CutScene);
        if (Operation is null) yield break;
        Operation.AllowSceneActivation = false;
        Tween? close = reverseMask is not null && mask is not null ? Iris.Close(reverseMask, mask) : null;
        while (Operation.Progress < LoadScene.ReadyProgress || close is { IsActive: true }) yield return null;
        Operation.AllowSceneActivation = true;
    }
}
