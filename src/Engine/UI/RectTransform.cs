using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The placement of a UI element inside its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of its own rectangle), anchored position and size delta, all in canvas units.
/// It lives beside the object's <see cref="Engine.Transform"/>: the transform's local position is kept
/// equal to the pivot's position relative to the parent's pivot (canvas units), and its local scale and
/// rotation about z scale and turn the element. On a screen canvas the root's transform maps canvas
/// units to pixels, so <c>Transform.Position</c> of any element is its pivot in screen pixels, origin
/// bottom-left.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    // The local position written last: a different value means code moved the transform itself.
    [DoNotCopy] private Vector2 _syncedLocal;
    [DoNotCopy] private bool _synced;
    [DoNotCopy] internal Canvas? OwnerCanvas;

    // Results of the last layout pass (pixels); used by hit-testing and the painter.
    [DoNotCopy] internal Matrix3x2 ScreenMatrix = Matrix3x2.Identity;
    [DoNotCopy] internal UiRect LaidOutRect;
    [DoNotCopy] internal UiRect ClipRect = UiRect.Unbounded;
    [DoNotCopy] internal int LayoutStamp;

    /// <summary>The rect transform of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        // Sync at once, so a move of the transform made before the first layout counts as a move.
        if (!rt._synced) rt.Push();
        return rt;
    }

    public Vector2 AnchorMin { get => _anchorMin; set { Absorb(); _anchorMin = value; Push(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Absorb(); _anchorMax = value; Push(); } }
    public Vector2 Pivot { get => _pivot; set { Absorb(); _pivot = value; Push(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Absorb(); _sizeDelta = value; Push(); } }

    /// <summary>Pivot position relative to the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Absorb(); return _anchoredPosition; }
        set { _anchoredPosition = value; _synced = false; Push(); }
    }

    /// <summary>Sets both anchors at once (one write, so the element does not jump between them).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Absorb();
        _anchorMin = min;
        _anchorMax = max;
        Push();
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top) in canvas units.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left - _pivot.X * (left + right), bottom - _pivot.Y * (bottom + top));
        _synced = false;
        Push();
    }

    /// <summary>Fixed size at a point of the parent: anchors and pivot at <paramref name="anchor"/>, then offset.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        _synced = false;
        Push();
    }

    /// <summary>The element's size in canvas units (parent share of the anchors plus the size delta).</summary>
    public Vector2 Size
    {
        get
        {
            if (OwnerCanvas is { } c && c.IsRootCanvas) return c.Size;
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space (origin at the pivot), in canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            var s = Size;
            return new UiRect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Pivot position relative to the parent's pivot in canvas units (the transform's local x, y).</summary>
    public Vector2 LocalPosition
    {
        get { Push(); var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { Push(); var z = Transform.LocalPosition.Z; Transform.LocalPosition = new Vector3(value, z); Absorb(); }
    }

    /// <summary>Pivot position in screen pixels, origin bottom-left (screen canvases); settable.</summary>
    public Vector2 Position
    {
        get
        {
            RefreshChain();
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            RefreshChain();
            var z = Transform.Position.Z;
            Transform.Position = new Vector3(value, z);
            Absorb();
        }
    }

    /// <summary>Screen-space bounds in pixels as of the last layout pass (hit-testing and drawing use it).</summary>
    public UiRect ScreenRect
    {
        get
        {
            var r = LaidOutRect;
            var m = ScreenMatrix;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a screen point lies inside the element as of the last layout pass (rotation and clipping respected).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ClipRect.Contains(screen)) return false;
        if (!Matrix3x2.Invert(ScreenMatrix, out var inv)) return false;
        return LaidOutRect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Converts a screen pixel to the element's own space (origin at the pivot), as of the last layout pass.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    internal RectTransform? ParentRect
    {
        get
        {
            var p = Transform.ParentField;
            return p?.SceneObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>Where the anchored position is measured from, in the parent's pivot space.</summary>
    internal Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : AnchorReference(parent.Rect);
    }

    internal Vector2 AnchorReference(UiRect parentRect) => parentRect.Min + parentRect.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    /// <summary>The layout pass's form: the parent's rectangle is already known, so nothing walks up the chain.</summary>
    internal UiRect LayOut(UiRect parentRect)
    {
        if (OwnerCanvas is { IsRootCanvas: true } c)
        {
            var cs = c.Size;
            return new UiRect(-_pivot.X * cs.X, -_pivot.Y * cs.Y, cs.X, cs.Y);
        }
        var reference = AnchorReference(parentRect);
        var lp = Transform.LocalPosition;
        if (_synced && (lp.X != _syncedLocal.X || lp.Y != _syncedLocal.Y))
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        var want = reference + _anchoredPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        _syncedLocal = want;
        _synced = true;
        var s = (_anchorMax - _anchorMin) * parentRect.Size + _sizeDelta;
        return new UiRect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
    }

    /// <summary>Adopts a move made through the transform (a tween, the joystick) as the new anchored position.</summary>
    private void Absorb()
    {
        if (!_synced || OwnerCanvas is { IsRootCanvas: true }) return;
        var lp = Transform.LocalPosition;
        if (lp.X == _syncedLocal.X && lp.Y == _syncedLocal.Y) return;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _syncedLocal = new Vector2(lp.X, lp.Y);
    }

    /// <summary>Writes the transform's local position from the anchored position (after absorbing any direct move).</summary>
    internal void Push()
    {
        if (OwnerCanvas is { IsRootCanvas: true }) return;
        Absorb();
        var want = AnchorReference() + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        _syncedLocal = want;
        _synced = true;
    }

    /// <summary>Brings the canvas root and every ancestor up to date so world positions read as pixels.</summary>
    private void RefreshChain()
    {
        for (var t = Transform; t is not null; t = t.ParentField)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (rt.OwnerCanvas is { IsRootCanvas: true } c) { c.ApplyRootTransform(); break; }
            rt.Push();
        }
    }
}
