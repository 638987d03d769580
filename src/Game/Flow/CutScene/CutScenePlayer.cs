using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.Tweening;
using Engine.UI;
using Game.Scenes;
using LevelManagment;
using Progress;

namespace CutScene;

/// <summary>
/// The cut-scene scene: plays the cut-scene the saved index points at, lets a long press skip it,
/// then closes the iris over the game scene's load and counts the cut-scene as seen. The index moves
/// on only at that last moment, so quitting mid-way shows the same cut-scene again next time.
/// </summary>
public class CutScenePlayer : Behaviour
{
    public const string CaptionSignal = "caption";

    public static int CutSceneIndex
    {
        get => PrefsKeys.CutSceneIndex.Read();
        set => PrefsKeys.CutSceneIndex.Write(value);
    }

    /// <summary>A cut-scene has just finished; the game scene opens with the reveal when set.</summary>
    public static bool CutScenePlayed
    {
        get => PrefsKeys.CutScenePlayed.Read();
        set => PrefsKeys.CutScenePlayed.Write(value);
    }

    /// <summary>One per cut-scene, by index; each sits under its own parent object. A cut-scene that failed to load leaves its slot empty.</summary>
    public TimelineDirector?[] directors = [];
    /// <summary>By index: the cut-scene moves the story to the next level layout when it ends.</summary>
    public bool[] advancesLevel = [];
    public SceneObject? skip;
    public Image? skipProgress;
    public float timeForSkip = 1.2f;
    public SceneObject? reverseMask;
    public Transform? mask;
    public Label? caption;

    private TimelineDirector? _current;
    private int _index;
    private bool _held;
    private bool _finished;

    public TimelineDirector? Current => _current;
    public SceneLoadOperation? Operation { get; private set; }

    /// <summary>
    /// A developer's look at one moment: this cut-scene is shown from this time on, whatever the saved
    /// index, and nothing is saved when it ends.
    /// </summary>
    public static (int Index, float Seconds)? Preview { get; set; }

    /// <summary>A touch, the mouse, one of the skip keys or a pad's south, east or start button is held this frame.</summary>
    public static bool SkipHeld => Input.TouchHeld || Input.GetKey(Key.Space) || Input.GetKey(Key.Enter) || Input.GetKey(Key.Escape)
        || Input.GetButton(GamepadButton.South) || Input.GetButton(GamepadButton.East) || Input.GetButton(GamepadButton.Start);

    protected override void OnFirstFrame()
    {
        _index = Preview?.Index ?? CutSceneIndex;
        foreach (var d in directors)
            if (Parent(d) is { } p) p.SetActive(false);
        _current = _index >= 0 && _index < directors.Length ? directors[_index] : null;
        if (Parent(_current) is { } parent) parent.SetActive(true);
        if (_current is not null) _current.SignalFired += OnSignal;
        ShowCaption("");
        StartRoutine(Begin());
    }

    protected override void OnDestroyed()
    {
        if (_current is not null) _current.SignalFired -= OnSignal;
    }

    private static SceneObject? Parent(TimelineDirector? d) => d?.Transform.Parent?.SceneObject ?? d?.SceneObject;

    private IEnumerator<object?> Begin()
    {
        yield return Wait.Frames(2);
        _current?.Play();
        if (Preview is { } preview && _current is not null)
        {
            _current.Time = preview.Seconds;
            ShowCaption(CaptionAt(_current, preview.Seconds));
        }
        if (_index < 1 || reverseMask is null || mask is null) StartRoutine(Finish());
        else Iris.Reveal(reverseMask, mask).OnComplete(() => StartRoutine(Finish()));
    }

    private IEnumerator<object?> Finish()
    {
        while (_current is { IsDestroyed: false, IsPlaying: true }) yield return null;
        _finished = true;
        HideSkip();
        Operation = SceneManager.LoadSceneAsync(GameScenes.Main);
        if (Operation is null) yield break;
        Operation.AllowSceneActivation = false;
        Tween? close = reverseMask is not null && mask is not null ? Iris.Close(reverseMask, mask) : null;
        while (Operation.Progress < LoadScene.ReadyProgress || close is { IsActive: true }) yield return null;
        if (Preview is null)
        {
            if (_index >= 0 && _index < advancesLevel.Length && advancesLevel[_index]) LevelManager.AdvanceLevel();
            CutSceneIndex += 1;
            CutScenePlayed = true;
        }
        Operation.AllowSceneActivation = true;
    }

    protected override void OnUpdate()
    {
        if (_finished || _current is not { IsPlaying: true }) return;
        var held = SkipHeld;
        if (held && !_held)
        {
            skip?.SetActive(true);
            if (skipProgress is not null) skipProgress.FillAmount = 0f;
        }
        else if (!held && _held) HideSkip();
        else if (held && skipProgress is not null)
        {
            skipProgress.FillAmount = Math.Min(1f, skipProgress.FillAmount + Time.DeltaTime / Math.Max(timeForSkip, 1e-3f));
            if (skipProgress.FillAmount >= 1f)
            {
                HideSkip();
                _current.Stop();
            }
        }
        _held = held;
    }

    private void HideSkip()
    {
        skip?.SetActive(false);
        if (skipProgress is not null) skipProgress.FillAmount = 0f;
    }

    private void OnSignal(TimelineDirector director, SignalMarker marker)
    {
        if (marker.name == CaptionSignal) ShowCaption(marker.text);
    }

    private static string CaptionAt(TimelineDirector director, float time)
    {
        SignalMarker? latest = null;
        foreach (var t in director.Asset?.tracks ?? [])
            foreach (var m in t.markers)
                if (m.name == CaptionSignal && m.time <= time && (latest is null || m.time >= latest.time)) latest = m;
        return latest?.text ?? "";
    }

    private void ShowCaption(string text)
    {
        if (caption is null) return;
        caption.Text = text;
        // The dark strip behind the words goes with them.
        var strip = caption.Transform.Parent?.SceneObject;
        strip?.SetActive(!string.IsNullOrWhiteSpace(text));
    }
}
