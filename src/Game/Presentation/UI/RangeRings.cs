using System.Numerics;
using Engine;
using Engine.Rendering;

namespace UI;

/// <summary>
/// Shows the range ring of the shooter under the mouse pointer, or every ring while Alt is held.
/// A shooter counts as pointed at when the pointer is near its upright on screen, from the ground
/// under it to a figure's height over it, so a tall tower is found by its body as well as its foot.
/// </summary>
public class RangeRings : Behaviour
{
    /// <summary>How near the pointer must come, in pixels of a 720-high window.</summary>
    public const float HoverPixels = 34f;
    /// <summary>How far over the shooter's position its upright reaches.</summary>
    public const float FigureHeight = 1.8f;

    public static bool AltHeld => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    /// <summary>Frames after which the pointer's place counts as where the mouse rests.</summary>
    public const int SettleFrames = 10;

    [DoNotCopy] private int _frames;
    [DoNotCopy] private Vector2 _rest;
    [DoNotCopy] private bool _pointerMoved;

    protected override void OnUpdate()
    {
        var rings = RangeRing.All;
        var all = AltHeld;
        // The window opens with the mouse wherever it was, often over the king in the middle, and
        // reports it only after its first frames: the pointer points at something once the player
        // has moved it from where it rested then.
        var pointer = Input.TouchPosition;
        if (_frames < SettleFrames)
        {
            _frames++;
            _rest = pointer;
        }
        else _pointerMoved |= pointer != _rest;
        var hovered = all || !_pointerMoved ? null : Hovered(rings);
        for (var i = 0; i < rings.Count; i++) rings[i].Highlighted = all || ReferenceEquals(rings[i], hovered);
    }

    /// <summary>The ring whose shooter is nearest the pointer within reach, or none (also while the pointer is pressed: a press steers).</summary>
    public static RangeRing? Hovered(IReadOnlyList<RangeRing> rings)
    {
        if (Input.TouchHeld || Camera.Main is not { } camera) return null;
        var p = Input.TouchPosition;
        var reach = HoverPixels * Input.ScreenHeight / 720f;
        var best = reach * reach;
        RangeRing? found = null;
        for (var i = 0; i < rings.Count; i++)
        {
            var at = rings[i].Transform.Position;
            var foot = camera.WorldToScreenPoint(new Vector3(at.X, RangeRing.GroundY, at.Z));
            var head = camera.WorldToScreenPoint(at + new Vector3(0f, FigureHeight, 0f));
            if (foot.Z <= 0f || head.Z <= 0f) continue;
            var d = SegmentDistanceSquared(p, new Vector2(foot.X, foot.Y), new Vector2(head.X, head.Y));
            if (d >= best) continue;
            best = d;
            found = rings[i];
        }
        return found;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
