/*
 * Checks how the camera rig answers the build panel and how it trails the king, by stepping the
 * scene built by PlayerFixture frame by frame. Showing the panel slides the camera within its rig
 * and swaps the shadow distance, and hiding it undoes both. The rig itself moves after the king,
 * so the slide is read from the camera's local position and the pursuit from the rig's world
 * position.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Player;

namespace Game.Tests.Player;

public class CameraControllerTests
{
    [Fact]
    public void Showing_and_hiding_the_build_panel_twice_in_quick_succession_leaves_the_camera_where_it_started()
    {
        using var f = new PlayerFixture();
        var start = f.Camera.LocalPosition;
        var returned = 0;
        Action onReturned = () => returned++;
        // A class-wide event outlives the fixture, hence the removal in the finally block even
        // when an assertion throws.
        CameraController.CameraReturned += onReturned;
        try
        {
            var panel = f.BuildPanel.SceneObject;
            panel.SetActive(true);
            Assert.Equal(CameraController.BuildShadowDistance, RenderSettings.ShadowDistance);
            // Three, two and four frames are far below the thirty a half-second slide takes, so
            // each change cuts the previous slide short.
            f.Host.Step(3);
            panel.SetActive(false);
            f.Host.Step(2);
            panel.SetActive(true);
            f.Host.Step(4);
            panel.SetActive(false);
            f.Host.Step(40);

            Assert.Equal(start, f.Camera.LocalPosition);
            Assert.Equal(CameraController.PlayShadowDistance, RenderSettings.ShadowDistance);
            // The slides cut short ended without their callbacks: only the last return announces itself.
            Assert.Equal(1, returned);
        }
        finally
        {
            CameraController.CameraReturned -= onReturned;
        }
    }

    [Fact]
    public void The_slide_aside_reaches_the_build_offset_in_half_a_second()
    {
        using var f = new PlayerFixture();
        var start = f.Camera.LocalPosition;
        f.BuildPanel.SceneObject.SetActive(true);
        // Thirty frames make half a second, plus one to finish: (0, 15, -12) becomes (0, 12, -6).
        f.Host.Step(31);

        Assert.Equal(start + f.Rig.buildOffset, f.Camera.LocalPosition);
    }

    [Fact]
    public void The_rig_follows_the_king_with_a_damped_spring_that_neither_jumps_nor_overshoots()
    {
        using var f = new PlayerFixture();
        f.Agent.Teleport(new Vector3(0f, 0f, 10f));
        var distances = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step();
            // The gap left on Z; a negative value would mean the rig had passed the king.
            distances.Add(10f - f.Rig.Transform.Position.Z);
        }

        // From rest the spring sets off gently (no jump), then the gap shrinks every frame.
        Assert.InRange(distances[0], 9.5f, 9.99f);
        for (var i = 1; i < distances.Count; i++) Assert.True(distances[i] <= distances[i - 1] + 1e-5f, $"frame {i}");
        Assert.True(distances[^1] >= -1e-4f, "no overshoot");
        Assert.True(distances[^1] < 0.01f);
    }
}
