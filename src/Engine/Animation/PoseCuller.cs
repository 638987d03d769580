using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Decides each frame which rigs are worth posing: a rig no camera sees is not posed at all (its
/// state still advances and its events still fire), and one far from every camera that sees it is
/// posed only every few frames, and one whose model is drawn as its one-mesh stand-in not at all. With
/// no camera in the world every rig is posed.
/// </summary>
public sealed class PoseCuller
{
    private struct View
    {
        public Vector3 Position;
        public Quaternion ToLocal;
        public float TanV, TanH, Slack, Far;
    }

    private View[] _views = new View[4];
    private int _count;
    private long _frame;
    // Last frame's cameras: a camera new to the draw list has no stand-in looks yet and draws parts.
    private Camera?[] _cameras = new Camera?[4];
    private bool _camerasChanged;

    /// <summary>Off poses every rig every frame (for comparison, or tools that read bones).</summary>
    public bool Enabled = true;
    /// <summary>Beyond this distance from the camera a seen rig is posed every <see cref="FarEvery"/> frames.</summary>
    public float FarDistance = 35f;
    public int FarEvery = 3;
    /// <summary>The reach of a rig around its root at a scale of one (limbs, weapons, a rider).</summary>
    public float Reach = 2.5f;

    internal void Begin(RenderRegistry? registry, long frame)
    {
        _frame = frame;
        _count = 0;
        if (registry is null) return;
        var cameras = registry.Cameras;
        _camerasChanged = false;
        if (cameras.Count > _cameras.Length) Array.Resize(ref _cameras, cameras.Count * 2);
        for (var c = 0; c < _cameras.Length; c++)
        {
            var cam = c < cameras.Count ? cameras[c] : null;
            if (!ReferenceEquals(_cameras[c], cam)) _camerasChanged = true;
            _cameras[c] = cam;
        }
        for (var c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (_count == _views.Length) Array.Resize(ref _views, _count * 2);
            var t = cam.Transform;
            var tanV = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
            var tanH = tanV * cam.Aspect;
            _views[_count++] = new View
            {
                Position = t.Position,
                ToLocal = Quaternion.Inverse(t.Rotation),
                TanV = tanV,
                TanH = tanH,
                // How far a sphere may reach past the frustum's side planes at its centre's depth.
                Slack = MathF.Sqrt(1f + MathF.Max(tanV, tanH) * MathF.Max(tanV, tanH)),
                Far = cam.FarClip,
            };
        }
    }

    /// <summary>
    /// As <see cref="ShouldPose(Vector3, float, int)"/> at <paramref name="rig"/>'s place, and not while the rig's
    /// model is drawn as its <paramref name="standIn"/>; the first frame its parts are drawn again it is posed,
    /// wherever it is, since its pose is as old as the stand-in's turn. <paramref name="stoodIn"/> is the rig's
    /// own memory of that. The place is read only when the stand-in does not decide: most of a crowd is
    /// stood in, and its transforms are reads the frame need not make.
    /// </summary>
    internal bool ShouldPose(Component rig, int slot, MeshFilter? standIn, ref bool stoodIn)
    {
        // The draw list decided in the last frame what this frame shows, so the parts' fate is known now.
        if (Enabled && !_camerasChanged && standIn is { IsDestroyed: false, StandsInNext: true })
        {
            stoodIn = true;
            return false;
        }
        if (stoodIn)
        {
            stoodIn = false;
            return true;
        }
        var t = rig.Transform;
        return ShouldPose(t.Position, t.LossyScale.X, slot);
    }

    /// <summary>Whether the rig at <paramref name="position"/> (of scale <paramref name="scale"/>, in slot <paramref name="slot"/>) is posed this frame.</summary>
    internal bool ShouldPose(Vector3 position, float scale, int slot)
    {
        if (!Enabled || _count == 0) return true;
        var r = Reach * MathF.Max(scale, 0.01f);
        var nearest = float.MaxValue;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var v = ref _views[i];
            var local = Vector3.Transform(position - v.Position, v.ToLocal);
            if (local.Z < -r || local.Z > v.Far + r) continue;
            var z = MathF.Max(local.Z, 0f);
            if (MathF.Abs(local.X) > z * v.TanH + r * v.Slack || MathF.Abs(local.Y) > z * v.TanV + r * v.Slack) continue;
            nearest = MathF.Min(nearest, local.Length());
        }
        if (nearest == float.MaxValue) return false;
        return nearest <= FarDistance || FarEvery <= 1 || (_frame + slot) % FarEvery == 0;
    }
}
