using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera. The world is left-handed as the camera sees it: with an identity rotation it
/// looks along +Z, +X is to the right of the screen and +Y up. Screen points are pixels with the
/// origin at the bottom-left; z is the depth along the camera's forward.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color BackgroundColor = new(0.45f, 0.62f, 0.85f);
    /// <summary>Draw order among cameras that render to the screen (lower first).</summary>
    public float Depth;
    /// <summary>When set, the camera renders into this texture instead of the screen (the backend owns the pixels).</summary>
    public RenderTexture? TargetTexture;
    /// <summary>Values of the full-screen colour pass for this camera (before globals and defaults); null uses globals and defaults.</summary>
    public Material? PostProcessMaterial;
    /// <summary>
    /// The layers this camera draws, one bit per <see cref="SceneObject.Layer"/> (0–31); all by default.
    /// A preview camera sees only its own layer, and the main view leaves that layer out.
    /// </summary>
    public int CullingMask = AllLayers;

    public const int AllLayers = -1;

    /// <summary>The mask of one layer, to combine with | and ~.</summary>
    public static int LayerBit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (CullingMask & LayerBit(layer)) != 0;

    [DoNotCopy] private static Camera? _main;
    [DoNotCopy] private readonly World _world = World.Current;

    /// <summary>Subclasses that override this must call the base so the renderer sees them.</summary>
    protected internal override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Current.Remove(this);

    /// <summary>
    /// Asks the backend to draw this camera into its <see cref="TargetTexture"/> this frame, also while
    /// the camera is switched off (a preview that is refreshed only on request). Without a target it does nothing.
    /// </summary>
    public void Render()
    {
        if (TargetTexture is not null) RenderRegistry.Current.RequestRender(this);
    }

    /// <summary>World to camera space as the camera sees it (left-handed: +Z ahead, +X right, +Y up).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            if (_main is { IsDestroyed: false } m && m._world == World.Current && m.Enabled && m.SceneObject.ActiveInHierarchy && m.CompareTag(MainCameraTag))
                return m;
            _main = SceneObject.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
            return _main;
        }
    }

    /// <summary>Pixel size of what the camera renders into.</summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Input.ScreenWidth, Input.ScreenHeight);

    public float Aspect => PixelSize.Y <= 0 ? 1f : PixelSize.X / PixelSize.Y;

    /// <summary>World point to screen pixels; points behind the camera come out with negative z and mirrored x, y.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = PixelSize;
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var z = local.Z;
        var dz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X / (dz * tan * Aspect);
        var ndcY = local.Y / (dz * tan);
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (ndcY + 1f) * 0.5f * size.Y, z);
    }

    /// <summary>Ray from the camera through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var ndcX = screen.X / size.X * 2f - 1f;
        var ndcY = screen.Y / size.Y * 2f - 1f;
        var dirLocal = Vector3.Normalize(new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f));
        return new Ray(Transform.Position, Vector3.Transform(dirLocal, Transform.Rotation));
    }

    /// <summary>Screen pixel and depth back to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var cos = Vector3.Dot(ray.Direction, forward);
        return ray.GetPoint(cos <= 1e-6f ? screen.Z : screen.Z / cos);
    }
}
