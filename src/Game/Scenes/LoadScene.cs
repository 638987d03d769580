using System.Numerics;
using Engine;
using Engine.UI;
using Progress;

namespace Game.Scenes;

/// <summary>
/// The loading scene's bar: loads the next scene in the background with its switch held back, shows
/// the progress, and lets the switch happen once nothing holds it.
/// </summary>
public class LoadScene : Behaviour
{
    /// <summary>The progress at which a held-back load is ready to switch.</summary>
    public const float ReadyProgress = 0.9f;

    /// <summary>
    /// While this answers true the switch waits. Null lets the switch through as soon as the load is
    /// ready; the consent dialog installs <see cref="WaitingForConsent"/> here when it is shown.
    /// </summary>
    public static Func<bool>? HoldActivation { get; set; }

    /// <summary>No consent has been recorded yet (the saved "cons" reads 0).</summary>
    public static bool WaitingForConsent() => PrefsKeys.Consent.Read() == 0;

    /// <summary>Holds the switch until the player has answered the consent dialog.</summary>
    public static void HoldUntilConsent() => HoldActivation = WaitingForConsent;

    public Slider? slider;

    private SceneLoadOperation? _operation;

    public SceneLoadOperation? Operation => _operation;

    protected override void OnFirstFrame() => StartRoutine(Load());

    /// <summary>The opening cut-scene until it has been seen, the game scene after that.</summary>
    public static int NextScene() => CutScene.CutScenePlayer.CutSceneIndex <= 0 ? GameScenes.CutScene : GameScenes.Main;

    private IEnumerator<object?> Load()
    {
        _operation = SceneManager.LoadSceneAsync(NextScene());
        if (_operation is null) yield break;
        _operation.AllowSceneActivation = false;
        while (_operation.Progress < ReadyProgress)
        {
            Show(_operation.Progress);
            yield return null;
        }
        Show(_operation.Progress);
        while (HoldActivation?.Invoke() == true) yield return null;
        Show(1f);
        _operation.AllowSceneActivation = true;
    }

    private void Show(float progress)
    {
        if (slider is not null) slider.Value = progress;
    }

    /// <summary>The loading screen: the game's name over a wide progress bar.</summary>
    public static LoadScene Build()
    {
        var canvas = UiFactory.CreateScreenCanvas("LoadingCanvas");
        var back = UiFactory.CreateImage(canvas.SceneObject, "Background", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, null, new Color(0.16f, 0.22f, 0.34f));
        back.RectTransform.Stretch();
        var title = UiFactory.CreateLabel(canvas.SceneObject, "Title", "Nightkeep", new Vector2(0.5f), new Vector2(0f, 120f), new Vector2(1000f, 160f), 120f, Color.White);
        title.Bold = true;
        title.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        var slider = UiFactory.CreateSlider(canvas.SceneObject, "Progress", new Vector2(0.5f), new Vector2(0f, -80f), new Vector2(900f, 48f));
        slider.Interactable = false;
        // A progress bar, not a control: no knob to grab.
        slider.HandleRect?.SceneObject.SetActive(false);
        var loader = canvas.SceneObject.AddComponent<LoadScene>();
        loader.slider = slider;
        return loader;
    }
}
