using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>Rigs no camera sees keep their state and events but are not posed; far ones are posed every few frames.</summary>
public class PoseCullingTests
{
    private static AnimatorController Walker()
    {
        var c = new AnimatorController("walker");
        c.AddState("Walk", 0.8f, loop: true, AnimPose.Walk).AddEvent(0.5f, "Step");
        return c;
    }

    /// <summary>A walking rig with one leg at <paramref name="at"/>; returns its animator, the leg and the event recorder.</summary>
    private static (Animator anim, Transform leg, HitRecorder rec) Rig(Vector3 at)
    {
        var root = new SceneObject("unit");
        root.Transform.Position = at;
        var rec = root.AddComponent<HitRecorder>();
        var visual = SceneObject.CreateChild(root, "Visual");
        var rig = visual.AddComponent<AnimRig>();
        var leg = SceneObject.CreateChild(visual, "Leg").Transform;
        rig.Add(leg, RigPartKind.LeftLeg);
        var anim = visual.AddComponent<Animator>();
        anim.Rig = rig;
        anim.Controller = Walker();
        return (anim, leg, rec);
    }

    private static Camera LookingAlongZ()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 40f;
        return cam;
    }

    // Poses counted as the frames in which the leg moved, over 30 frames.
    [Theory]
    [InlineData("in view, near", 0f, 0f, 10f, true, 30)]
    [InlineData("behind the camera", 0f, 0f, -10f, true, 0)]
    [InlineData("beside the view", 40f, 0f, 10f, true, 0)]
    [InlineData("just past the frame's edge, limbs reaching in", 8f, 0f, 10f, true, 30)]
    [InlineData("in view, far: every third frame", 0f, 0f, 60f, true, 10)]
    [InlineData("no camera in the world", 0f, 0f, -10f, false, 30)]
    public void A_rig_is_posed_as_often_as_a_camera_sees_it(string where, float x, float y, float z, bool withCamera, int poses)
    {
        using var host = new HeadlessHost();
        if (withCamera) LookingAlongZ();
        var (anim, leg, rec) = Rig(new Vector3(x, y, z));
        host.Step(2);
        var moved = 0;
        var last = leg.LocalRotation;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            if (leg.LocalRotation != last) moved++;
            last = leg.LocalRotation;
        }
        Assert.True(moved == poses, $"{where}: posed in {moved} of 30 frames");
        // Unposed or not, the state runs on and its events reach the unit.
        Assert.Equal(32 / 60f / 0.8f, anim.NormalizedTime, 3);
        Assert.NotEmpty(rec.Events);
    }

    [Fact]
    public void A_rig_that_comes_into_view_is_posed_in_that_frame()
    {
        using var host = new HeadlessHost();
        var cam = LookingAlongZ();
        var (_, leg, _) = Rig(new Vector3(0f, 0f, -10f));
        host.Step(5);
        var rest = leg.LocalRotation;
        cam.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        host.Step();
        Assert.NotEqual(rest, leg.LocalRotation);
    }
}
