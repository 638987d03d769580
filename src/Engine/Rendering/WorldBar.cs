using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A flat two-layer gauge hung over a point of the world and drawn on top of the picture at a fixed
/// size on screen (health over a unit, progress over a building). The back layer shows
/// <see cref="LagFill"/> in <see cref="LagColor"/>, the front layer <see cref="Fill"/> in
/// <see cref="FillColor"/>, so a fill that drops ahead of its lag leaves a trail of the lag colour.
/// Bars cost one registry entry and a few quads each: hundreds on screen stay cheap, unlike a UI
/// canvas per bar.
/// </summary>
public sealed class WorldBar : Behaviour, IKeptIndex
{
    /// <summary>Size in pixels of a 720-pixel-high window; it scales with the window's height.</summary>
    public Vector2 Size = new(46f, 6f);
    /// <summary>Screen pixels (at 720 high) the bar is lifted above its projected point.</summary>
    public float ScreenLift;
    public Color FillColor = new(0.3f, 0.85f, 0.25f);
    public Color LagColor = new(1f, 0.82f, 0.2f);
    public Color BackColor = new(0.08f, 0.06f, 0.08f, 0.85f);
    /// <summary>Width of the dark frame around the gauge, in pixels at 720 high.</summary>
    public float Border = 1f;

    private float _fill = 1f, _lag = 1f;
    [DoNotCopy] private int _keptIndex = -1;
    int IKeptIndex.KeptIndex { get => _keptIndex; set => _keptIndex = value; }

    /// <summary>Share of the front layer, clamped to 0..1 (not-a-number reads as empty).</summary>
    public float Fill { get => _fill; set => _fill = Clamp01(value); }

    /// <summary>Share of the back layer, clamped to 0..1.</summary>
    public float LagFill { get => _lag; set => _lag = Clamp01(value); }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    protected internal override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Current.Remove(this);
}
