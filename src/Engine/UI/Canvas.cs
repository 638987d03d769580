using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the 3D view, scaled from the reference resolution.</summary>
    ScreenOverlay,
    /// <summary>Placed in the world (health bars, labels): projected through the main camera, always facing it.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. A screen canvas spans the window; its canvas units are pixels of
/// the reference resolution, scaled by <c>exp(lerp(ln(w / refW), ln(h / refH), match))</c>: match 0
/// follows the width, 1 the height, 0.5 (the default) the geometric mean, which keeps a layout made
/// for 1920 × 1080 readable both on wide windows and in portrait. A world canvas has the size of its
/// rect transform; one canvas unit is one world unit times the canvas object's scale, and the canvas
/// is drawn as a billboard at its projected position. Canvases inside another canvas are drawn as part
/// of it.
/// </summary>
[DisallowMultiple]
public sealed class Canvas : Behaviour
{
    public CanvasMode Mode = CanvasMode.ScreenOverlay;
    /// <summary>Screen canvases draw in ascending order (higher on top); equal orders keep creation order.</summary>
    public int SortOrder;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    /// <summary>0 follows the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>The canvas units a grown UI (<see cref="UiScaling"/>) must leave this canvas; zero takes <see cref="UiScaling.MinimumCanvas"/>.</summary>
    public Vector2 MinimumSize;
    /// <summary>Its graphics take pointer presses. World canvases made by the factory turn this off: bars and labels over units must not swallow touches meant for the world.</summary>
    public bool TakesPointer = true;

    [DoNotCopy] internal long RegistrationOrder;
    [DoNotCopy] internal bool Registered;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>A canvas with no canvas above it: it owns the layout of its tree.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.ParentField; t is not null; t = t.ParentField)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit of a screen canvas for the current window, the player's UI size included (<see cref="UiScaling"/>).</summary>
    public float ScaleFactor => Mode == CanvasMode.ScreenOverlay
        ? UiScaling.Apply(ComputeScale(Input.ScreenWidth, Input.ScreenHeight, ReferenceResolution, MatchWidthOrHeight), Input.ScreenWidth, Input.ScreenHeight, MinimumSize)
        : 1f;

    /// <summary>Canvas size in canvas units (the window divided by the scale; a world canvas's own size).</summary>
    public Vector2 Size
    {
        get
        {
            if (Mode == CanvasMode.WorldSpace) return RectTransform.SizeDelta;
            var s = ScaleFactor;
            return new Vector2(Math.Max(1, Input.ScreenWidth) / s, Math.Max(1, Input.ScreenHeight) / s);
        }
    }

    public static float ComputeScale(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var m = Math.Clamp(match, 0f, 1f);
        var logW = MathF.Log(width / reference.X);
        var logH = MathF.Log(height / reference.Y);
        return MathF.Exp(logW + (logH - logW) * m);
    }

    protected internal override void OnCreated()
    {
        RectTransform.OwnerCanvas = this;
        if (Mode == CanvasMode.ScreenOverlay) RectTransform.Pivot = new Vector2(0.5f);
    }

    protected internal override void OnEnabled()
    {
        RectTransform.OwnerCanvas = this;
        ApplyRootTransform();
        World.Current.GetModule<UiSystem>().Register(this);
    }

    protected internal override void OnDisabled() => World.Current.FindModule<UiSystem>()?.Unregister(this);

    /// <summary>
    /// Puts a screen canvas's root at the window centre with the canvas scale, so that every element's
    /// world position reads as screen pixels; world canvases keep their own placement.
    /// </summary>
    internal Vector2 ApplyRootTransform()
    {
        if (Mode != CanvasMode.ScreenOverlay || !IsRootCanvas) return Vector2.Zero;
        var s = ScaleFactor;
        var rt = RectTransform;
        var size = Size;
        var origin = new Vector3(size.X * rt.Pivot.X * s, size.Y * rt.Pivot.Y * s, 0f);
        var t = Transform;
        // Only a canvas at the root can make its transform read as pixels; a nested one is still laid out from the origin.
        if (t.ParentField is not null) return new Vector2(origin.X, origin.Y);
        if (t.LocalPosition != origin) t.LocalPosition = origin;
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        return new Vector2(origin.X, origin.Y);
    }

    /// <summary>
    /// Screen placement of a world canvas: the projected pivot and the pixels per canvas unit there.
    /// False when the canvas is behind the camera (or there is no main camera).
    /// </summary>
    internal bool TryProject(Camera? camera, float screenHeight, out Vector2 screen, out float pixelsPerUnit, out float depth)
    {
        screen = default;
        pixelsPerUnit = 0;
        depth = 0;
        if (camera is null) return false;
        var p = camera.WorldToScreenPoint(Transform.Position);
        if (p.Z <= camera.NearClip || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        depth = p.Z;
        screen = new Vector2(p.X, p.Y);
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad);
        var worldPerCanvasUnit = MathF.Abs(Transform.LossyScale.X);
        pixelsPerUnit = screenHeight / (2f * p.Z * tan) * worldPerCanvasUnit;
        return pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit);
    }
}
