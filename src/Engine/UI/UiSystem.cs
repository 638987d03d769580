using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One graphic to draw, in draw order, as the last layout pass placed it.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    /// <summary>From the element's own space (origin at its pivot, canvas units) to screen pixels, origin bottom-left.</summary>
    public Matrix3x2 Matrix;
    /// <summary>The element's rectangle in its own space.</summary>
    public UiRect Rect;
    /// <summary>Product of the canvas groups' alphas above it (the graphic's own colour not included).</summary>
    public float GroupAlpha;
    /// <summary>Screen-pixel clip of the scroll views above it; <see cref="UiRect.Unbounded"/> when none.</summary>
    public UiRect Clip;
    public bool HasClip;
    /// <summary>Takes pointer presses: a raycast target whose groups block raycasts.</summary>
    public bool Raycast;
    public bool WorldSpace;
}

/// <summary>
/// Lays out every canvas and routes the pointer to widgets. At the start of each frame (right after
/// input is sampled) it places all elements for the current window, then gives a press to the topmost
/// raycast-target graphic under the pointer: the nearest selectable at or above that graphic takes
/// it, a plain graphic (a backdrop) just swallows it. Buttons click on release over themselves while
/// interactable; a press that drags past <see cref="DragThreshold"/> inside a scroll view scrolls it
/// instead. <see cref="Input.TouchOverUi"/> is true from the frame a press began on the UI until the
/// frame after it ended.
/// </summary>
public sealed class UiSystem : EngineModule
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasEntry> _order = new();
    private readonly List<UiDrawItem> _items = new();
    private long _registrations;
    private int _stamp;

    private Selectable? _pressed;
    private ScrollView? _pressScroll;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private Selectable? _hover;
    private bool _pressOnUi;

    /// <summary>Pixels a press must travel inside a scroll view before it scrolls instead of clicking.</summary>
    public float DragThreshold = 12f;

    public override int Priority => 100;

    public ReadOnlySpan<UiDrawItem> DrawItems => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas canvas)
    {
        if (canvas.Registered) return;
        canvas.Registered = true;
        canvas.RegistrationOrder = _registrations++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        if (!canvas.Registered) return;
        canvas.Registered = false;
        _canvases.Remove(canvas);
        if (_pressed is not null && _pressed.Transform.IsChildOf(canvas.Transform)) _pressed = null;
        if (_hover is not null && _hover.Transform.IsChildOf(canvas.Transform)) _hover = null;
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        Layout();
        HandlePointer();
    }

    // ---- layout ---------------------------------------------------------------------------------

    private struct CanvasEntry
    {
        public Canvas Canvas;
        public bool World;
        public float Depth;
        public Matrix3x2 Root;
    }

    private sealed class EntryOrder : IComparer<CanvasEntry>
    {
        public int Compare(CanvasEntry a, CanvasEntry b)
        {
            // World canvases first, farthest first, so nearer bars cover farther ones; then screen canvases by sort order.
            if (a.World != b.World) return a.World ? -1 : 1;
            if (a.World)
            {
                var d = b.Depth.CompareTo(a.Depth);
                if (d != 0) return d;
            }
            else
            {
                var s = a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
                if (s != 0) return s;
            }
            return a.Canvas.RegistrationOrder.CompareTo(b.Canvas.RegistrationOrder);
        }
    }

    private static readonly EntryOrder Order = new();

    // A handful of canvases: an insertion sort is stable and, unlike List.Sort with a comparer, allocates nothing.
    private void SortEntries()
    {
        for (var i = 1; i < _order.Count; i++)
        {
            var e = _order[i];
            var j = i - 1;
            while (j >= 0 && Order.Compare(_order[j], e) > 0)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = e;
        }
    }

    /// <summary>Places every element of every canvas for the current window and camera; the draw list follows.</summary>
    public void Layout()
    {
        _stamp++;
        _items.Clear();
        _order.Clear();
        Camera? camera = null;
        var cameraLooked = false;
        var screenH = Math.Max(1, Input.ScreenHeight);
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var e = new CanvasEntry { Canvas = c };
            if (c.Mode == CanvasMode.WorldSpace)
            {
                // Looked up only when a world canvas needs it: the search by tag is not free.
                if (!cameraLooked) { camera = Camera.Main; cameraLooked = true; }
                if (!c.TryProject(camera, screenH, out var sp, out var ppu, out var depth)) continue;
                e.World = true;
                e.Depth = depth;
                e.Root = Matrix3x2.CreateScale(ppu) * Matrix3x2.CreateTranslation(sp);
            }
            else
            {
                var origin = c.ApplyRootTransform();
                e.Root = Matrix3x2.CreateScale(c.ScaleFactor) * Matrix3x2.CreateTranslation(origin);
            }
            _order.Add(e);
        }
        SortEntries();

        foreach (var e in _order)
        {
            var c = e.Canvas;
            var rt = c.RectTransform;
            var rect = rt.LayOut(default);
            var ctx = new Context { Alpha = 1f, Interactable = true, Blocks = c.TakesPointer, Clip = UiRect.Unbounded, World = e.World };
            Visit(c.SceneObject, rt, e.Root, rect, ctx);
        }
    }

    private struct Context
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public UiRect Clip;
        public bool HasClip;
        public bool World;
    }

    private void Visit(SceneObject obj, RectTransform rt, Matrix3x2 matrix, UiRect rect, Context ctx)
    {
        rt.ScreenMatrix = matrix;
        rt.LaidOutRect = rect;
        rt.ClipRect = ctx.Clip;
        rt.LayoutStamp = _stamp;

        LayoutGroup? group = null;
        ScrollView? scroll = null;
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    ctx.Alpha *= g.Alpha;
                    ctx.Interactable &= g.Interactable;
                    ctx.Blocks &= g.BlocksRaycasts;
                    break;
                case LayoutGroup lg when lg.Enabled:
                    group = lg;
                    break;
                case ScrollView sv when sv.Enabled:
                    scroll = sv;
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Selectable s:
                    s.GroupsAllow = ctx.Interactable;
                    if (!s.IsInteractable) s.SetState(SelectableState.Disabled);
                    else if (s.State == SelectableState.Disabled) s.SetState(SelectableState.Normal);
                    if (s is Slider slider) slider.UpdateVisual();
                    break;
                case Graphic g when g.IsActiveAndEnabled:
                    _items.Add(new UiDrawItem
                    {
                        Graphic = g,
                        Matrix = matrix,
                        Rect = rect,
                        GroupAlpha = ctx.Alpha,
                        Clip = ctx.Clip,
                        HasClip = ctx.HasClip,
                        Raycast = g.RaycastTarget && ctx.Blocks,
                        WorldSpace = ctx.World,
                    });
                    break;
            }
        }

        group?.Arrange(rt, rect);
        if (scroll is not null && scroll.ClipContent)
        {
            var bounds = ScreenBounds(matrix, rect);
            ctx.Clip = ctx.Clip.Intersect(bounds);
            ctx.HasClip = true;
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var co = child.SceneObject;
            if (!co.ActiveSelf || co.IsDestroyed) continue;
            var crt = RectTransform.Of(co);
            if (co.GetComponent<LayoutGroup>() is { Enabled: true } cg) cg.Fit(crt, rect);
            if (scroll is not null && ReferenceEquals(scroll.Content, crt)) scroll.ClampContent(rect);
            var crect = crt.LayOut(rect);
            var lp = child.LocalPosition;
            var local = LocalMatrix(child, new Vector2(lp.X, lp.Y));
            Visit(co, crt, local * matrix, crect, ctx);
        }
    }

    private static Matrix3x2 LocalMatrix(Transform t, Vector2 position)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        Matrix3x2 m;
        if (q == Quaternion.Identity) m = Matrix3x2.CreateScale(s.X, s.Y);
        else
        {
            var r = Matrix4x4.CreateFromQuaternion(q);
            m = new Matrix3x2(r.M11 * s.X, r.M12 * s.X, r.M21 * s.Y, r.M22 * s.Y, 0, 0);
        }
        m.M31 = position.X;
        m.M32 = position.Y;
        return m;
    }

    private static UiRect ScreenBounds(Matrix3x2 m, UiRect r)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    // ---- hit-testing ----------------------------------------------------------------------------

    /// <summary>The topmost graphic under a screen point that takes presses, as of the last layout pass.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var items = DrawItems;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.Raycast) continue;
            if (it.HasClip && !it.Clip.Contains(screen)) continue;
            if (!Matrix3x2.Invert(it.Matrix, out var inv)) continue;
            if (it.Rect.Contains(Vector2.Transform(screen, inv))) return it.Graphic;
        }
        return null;
    }

    private static Selectable? SelectableAbove(Graphic g, out ScrollView? scroll)
    {
        scroll = null;
        Selectable? found = null;
        for (var t = g.Transform; t is not null; t = t.ParentField)
        {
            var comps = t.SceneObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (found is null && comps[i] is Selectable { Enabled: true } s) found = s;
                else if (scroll is null && comps[i] is ScrollView { Enabled: true } sv) scroll = sv;
            }
            if (scroll is not null) break;
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return found;
    }

    private void HandlePointer()
    {
        var p = Input.TouchPosition;
        if (Input.TouchBegan)
        {
            var hit = Raycast(p);
            _pressOnUi = hit is not null;
            _pressed = null;
            _pressScroll = null;
            _dragging = false;
            _pressPosition = p;
            _lastPointer = p;
            if (hit is not null)
            {
                var s = SelectableAbove(hit, out var scroll);
                _pressScroll = scroll;
                if (s is { IsInteractable: true })
                {
                    _pressed = s;
                    s.SetState(SelectableState.Pressed);
                    s.PointerDown(p);
                }
            }
        }
        else if (Input.TouchHeld)
        {
            // A widget hidden or switched off while held loses the press, so showing it again before
            // the release cannot turn that release into a click.
            if (_pressed is { } s && (!EngineObject.IsAlive(s) || !s.IsActiveAndEnabled)) _pressed = null;
            if (_pressed is Slider slider)
            {
                if (slider.IsInteractable) slider.PointerDrag(p);
            }
            else if (_pressScroll is { } sv && EngineObject.IsAlive(sv))
            {
                if (!_dragging && Vector2.Distance(p, _pressPosition) > DragThreshold && sv.CanScroll)
                {
                    _dragging = true;
                    _pressed?.SetState(SelectableState.Normal);
                    _pressed = null;
                }
                if (_dragging)
                {
                    var scale = CanvasScaleOf(sv);
                    var d = (p - _lastPointer) / scale;
                    sv.ScrollBy(new Vector2(-d.X, d.Y));
                }
            }
            if (_pressed is { } held)
            {
                var over = Raycast(p) is { } g && SelectableAbove(g, out _) == held;
                held.SetState(over ? SelectableState.Pressed : SelectableState.Normal);
            }
        }
        else if (Input.TouchEnded)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && EngineObject.IsAlive(pressed))
            {
                var over = Raycast(p) is { } g && SelectableAbove(g, out _) == pressed;
                pressed.SetState(SelectableState.Normal);
                if (over && pressed.IsInteractable && pressed is not Slider) pressed.PointerClick();
            }
            _pressScroll = null;
            _dragging = false;
        }
        else
        {
            _pressOnUi = false;
        }
        Input.TouchOverUi = _pressOnUi;
        _lastPointer = p;

        if (Input.ScrollDelta != 0f && Raycast(p) is { } wheelHit)
        {
            SelectableAbove(wheelHit, out var wsv);
            // A row that only scrolls sideways takes the wheel sideways: a mouse has no other way along it.
            var step = -Input.ScrollDelta * (wsv?.WheelStep ?? 0f);
            wsv?.ScrollBy(wsv.Vertical || !wsv.Horizontal ? new Vector2(0f, step) : new Vector2(step, 0f));
        }

        UpdateHover(p);
    }

    private void UpdateHover(Vector2 p)
    {
        Selectable? hover = null;
        if (!Input.TouchHeld && Raycast(p) is { } g) hover = SelectableAbove(g, out _);
        if (ReferenceEquals(hover, _hover)) return;
        if (_hover is { } old && EngineObject.IsAlive(old) && !ReferenceEquals(old, _pressed)) old.SetState(SelectableState.Normal);
        _hover = hover;
        if (hover is not null && !ReferenceEquals(hover, _pressed)) hover.SetState(SelectableState.Highlighted);
    }

    private static float CanvasScaleOf(Behaviour b)
    {
        var m = b.GetComponent<RectTransform>()?.ScreenMatrix ?? Matrix3x2.Identity;
        var s = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        return s > 1e-6f ? s : 1f;
    }
}
