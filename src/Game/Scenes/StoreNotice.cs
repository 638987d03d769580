using Engine;
using Engine.Persistence;
using Engine.UI;

namespace Game.Scenes;

/// <summary>
/// Keeps the HUD's notice strip in step with the saved progress: the start-up notice (a damaged or
/// read-only file), and while writes fail (a full disk) a notice that progress is not being saved,
/// which goes again once the held-back values are written. It also asks the store to try again now
/// and then, since space may come back while the player writes nothing.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    /// <summary>Unscaled seconds between attempts to write what a failing disk held back.</summary>
    public const float RetrySeconds = 5f;

    public Label? label;
    public SceneObject? strip;

    private string? _shown;
    private bool _started;
    private float _nextRetry;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnUpdate()
    {
        if (Prefs.SaveProblem is not null && Time.UnscaledTime >= _nextRetry)
        {
            _nextRetry = Time.UnscaledTime + RetrySeconds;
            Prefs.RetryUnsaved();
        }
        Refresh();
    }

    private void Refresh()
    {
        var text = Prefs.SaveProblem ?? GameScenes.StartupNotice;
        if (_started && ReferenceEquals(text, _shown)) return;
        _started = true;
        _shown = text;
        if (label is not null) label.Text = text ?? "";
        strip?.SetActive(!string.IsNullOrWhiteSpace(text));
    }
}
