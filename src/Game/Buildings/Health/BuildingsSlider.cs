using Engine;
using Engine.Rendering;

namespace Buildings;

/// <summary>
/// A building's health bar: the main fill slides to the new share over 0.2 s, and the yellow fill
/// behind it follows over 0.2 s after waiting 0.2 s, so each hit leaves a short yellow trail.
/// </summary>
public class BuildingsSlider : Behaviour
{
    public const float FillSeconds = 0.2f, LagDelay = 0.2f;

    /// <summary>The drawn gauge: its front layer is the main bar, its back layer the yellow one.</summary>
    public WorldBar? bar;

    [DoNotCopy] private float _fillFrom = 1f, _fillTo = 1f, _fillTime = -1f;
    [DoNotCopy] private float _lagFrom = 1f, _lagTo = 1f, _lagTime = -1f;

    /// <summary>The main bar's share now.</summary>
    public float Slider => bar?.Fill ?? _fillTo;

    /// <summary>The yellow bar's share now.</summary>
    public float SliderYellow => bar?.LagFill ?? _lagTo;

    // Shown again at every hit after a quiet spell: it takes the colours chosen meanwhile.
    protected override void OnEnabled()
    {
        if (bar is not null) UI.TeamPalette.PaintBuilding(bar);
    }

    /// <summary>Slides both bars to <paramref name="share"/>; a slide still running is finished first.</summary>
    public void Show(float share)
    {
        share = float.IsFinite(share) ? Math.Clamp(share, 0f, 1f) : 0f;
        if (_fillTime >= 0f) SetFill(_fillTo);
        _fillFrom = Slider;
        _fillTo = share;
        _fillTime = 0f;
        _lagFrom = SliderYellow;
        _lagTo = share;
        _lagTime = 0f;
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (_fillTime >= 0f)
        {
            _fillTime += dt;
            var t = Math.Min(1f, _fillTime / FillSeconds);
            SetFill(_fillFrom + (_fillTo - _fillFrom) * t);
            if (t >= 1f) _fillTime = -1f;
        }
        if (_lagTime >= 0f)
        {
            _lagTime += dt;
            var t = Math.Clamp((_lagTime - LagDelay) / FillSeconds, 0f, 1f);
            if (bar is not null) bar.LagFill = _lagFrom + (_lagTo - _lagFrom) * t;
            if (t >= 1f) _lagTime = -1f;
        }
    }

    private void SetFill(float v)
    {
        if (bar is not null) bar.Fill = v;
    }
}
