using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The moving parts of a model (legs, arms, weapon, head, body) with their rest poses. The animator
/// poses them from its current state each frame; the rest of the model is static geometry.
/// </summary>
public sealed class AnimRig : Component
{
    public List<RigPart> Parts = new();
    /// <summary>Scales every motion: a heavy golem sways less than a peasant.</summary>
    public float Amplitude = 1f;

    /// <summary>
    /// The stand-in drawn in place of this rig's model in a crowd (see <see cref="Rendering.MeshFilter.StandIn"/>):
    /// while the model is shown as it, the rig is not posed. Left null, its animator takes the first
    /// stand-in among the rig object's children when it starts.
    /// </summary>
    public Rendering.MeshFilter? StandIn;

    internal void FindStandIn()
    {
        if (StandIn is not null) return;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.GetComponent<Rendering.MeshFilter>() is { IsStandIn: true } f) { StandIn = f; return; }
    }

    [DoNotCopy] private float _punch;
    [DoNotCopy] private float _punchAt = float.NegativeInfinity;

    /// <summary>Adds a part, taking its current local placement as the rest pose.</summary>
    public RigPart Add(Transform bone, RigPartKind kind, float phase = 0f, float amount = 1f)
    {
        var part = new RigPart
        {
            Bone = bone, Kind = kind, Phase = phase, Amount = amount,
            RestPosition = bone.LocalPosition, RestRotation = bone.LocalRotation, RestScale = bone.LocalScale,
        };
        Parts.Add(part);
        return part;
    }

    public Transform? Find(RigPartKind kind)
    {
        foreach (var p in Parts)
            if (p.Kind == kind) return p.Bone;
        return null;
    }

    /// <summary>A short squash of the body when hit, laid over whatever the state plays.</summary>
    public void Punch(float strength = 1f)
    {
        _punch = Math.Clamp(strength, 0f, 2f);
        _punchAt = Time.TimeSinceStart;
    }

    internal void ResetOverlay()
    {
        _punch = 0f;
        _punchAt = float.NegativeInfinity;
    }

    /// <summary>Puts every part back at rest.</summary>
    public void ResetPose()
    {
        foreach (var p in Parts)
        {
            if (p.Bone is not { IsDestroyed: false } b) continue;
            b.LocalPosition = p.RestPosition;
            b.LocalRotation = p.RestRotation;
            b.LocalScale = p.RestScale;
        }
    }

    // Cycles sway by the rig's amplitude; one-off motions (a fall, a spin) must reach their end pose whatever it is.
    private static float Gain(AnimPose pose, RigPart part, float amplitude) =>
        pose is AnimPose.Idle or AnimPose.Walk or AnimPose.Run or AnimPose.Fly ? amplitude * part.Amount : part.Amount;

    /// <summary>Poses every part: pose <paramref name="pose"/> at <paramref name="t"/> blended from <paramref name="from"/> by <paramref name="weight"/>.</summary>
    internal void Apply(AnimPose pose, float t, AnimPose from, float fromT, float weight, float seconds)
    {
        var punch = 0f;
        if (_punch > 0f)
        {
            var age = Time.TimeSinceStart - _punchAt;
            const float punchSeconds = 0.25f;
            if (age >= 0f && age < punchSeconds) punch = _punch * MathF.Sin(MathF.PI * age / punchSeconds);
            else if (age >= punchSeconds) _punch = 0f;
        }
        var amp = Amplitude;
        foreach (var p in Parts)
        {
            if (p.Bone is not { IsDestroyed: false } bone) continue;
            ProceduralPoses.Evaluate(pose, p, t, seconds, out var pos, out var rot, out var scale);
            var k = Gain(pose, p, amp);
            pos *= k; rot *= k;
            if (weight < 1f)
            {
                ProceduralPoses.Evaluate(from, p, fromT, seconds, out var pos0, out var rot0, out var scale0);
                var k0 = Gain(from, p, amp);
                pos0 *= k0; rot0 *= k0;
                pos = Vector3.Lerp(pos0, pos, weight);
                rot = Vector3.Lerp(rot0, rot, weight);
                scale = Vector3.Lerp(scale0, scale, weight);
            }
            if (punch > 0f && p.Kind is RigPartKind.Root)
                scale *= new Vector3(1f + 0.15f * punch, 1f - 0.2f * punch, 1f + 0.15f * punch);
            bone.LocalPosition = p.RestPosition + pos;
            bone.LocalRotation = p.RestRotation * Mathx.Euler(rot);
            bone.LocalScale = p.RestScale * scale;
        }
    }
}
