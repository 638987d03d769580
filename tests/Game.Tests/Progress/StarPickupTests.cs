/*
 * Runs the two ways a lying star is collected: the king touches it by day, or nightfall makes it
 * jump onto him. Both end with the star switched off and one experience credited per star. The
 * king is only a tagged capsule, so the tests feed the static PlayerController position and target
 * by hand, and switch night on by setting NightController.IsNight and raising its event. Those
 * statics are put back in Dispose because they are shared with other tests.
 */
using System.Numerics;
using Coins;
using Engine;
using Engine.Persistence;
using Engine.Physics;
using Game.Prefabs;
using LevelManagment;
using Night;
using Player;

namespace Game.Tests.Progress;

/// <summary>Stars of a level layout and a bare king (a "Player" body and the point pick-ups home in on).</summary>
public sealed class StarPickupTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 1f / 30f);
    private readonly SceneObject _level;
    private readonly SceneObject _king;
    private readonly Transform _kingTarget;
    private readonly List<CollectStar> _stars = new();

    public StarPickupTests()
    {
        Prefs.UseMemory();
        NightController.IsNight = false;
        // The library is static and may already be filled by an earlier test, so it is registered
        // only when the star is absent.
        if (PrefabLibrary.Get("Star") is null) PrefabLibrary.RegisterAll();
        var layout = new LevelLayout
        {
            stars = [new MarkerPlacement { id = "a", position = new LayoutPoint(6, 0) }, new MarkerPlacement { id = "b", position = new LayoutPoint(-6, 4) }],
        };
        _level = LevelBuilder.Build(layout);
        _king = new SceneObject("King") { Tag = CollectStar.PlayerTag };
        var body = _king.AddComponent<CapsuleCollider>();
        body.Height = 2f;
        body.Center = new Vector3(0, 1, 0);
        _kingTarget = SceneObject.CreateChild(_king, "HitPos").Transform;
        _kingTarget.LocalPosition = new Vector3(0, 1.2f, 0);
        PlayerController.MeTargetTransform = _kingTarget;
        // The stars are looked up after a first frame, and the count guards the tests below, which
        // rely on exactly two.
        _host.Step();
        _host.World.FindAll(_stars);
        Assert.Equal(2, _stars.Count);
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_level);
        SceneObject.DestroyImmediate(_king);
        PlayerController.MeTargetTransform = null;
        PlayerController.Pos = Vector3.Zero;
        NightController.IsNight = false;
        Prefs.UseMemory();
        _host.Dispose();
    }

    /// <summary>
    /// Moves the body and the static position together, so touch and homing agree on where the king
    /// is.
    /// </summary>
    private void KingAt(Vector3 at)
    {
        _king.Transform.Position = at;
        PlayerController.Pos = at;
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Refreshed before each frame, as no real player controller does it here.
            PlayerController.Pos = _king.Transform.Position;
            _host.Step();
        }
    }

    [Fact]
    public void A_touched_star_flies_to_the_king_counts_once_and_is_put_away()
    {
        KingAt(new Vector3(0, 0, 0));
        Step(10);
        Assert.All(_stars, s => Assert.True(s.SceneObject.ActiveSelf));

        // This is 0.8 short of the star at x = 6 and far from the one at x = -6, so just one is
        // touched.
        KingAt(new Vector3(5.2f, 0, 0));
        Step(2);
        var touched = _stars.Single(s => s.IsCollecting);
        // Once touched it cannot be touched again on its way.
        Assert.False(touched.myCol!.Enabled);
        Assert.True(_host.StepUntil(() => !touched.SceneObject.ActiveSelf, maxFrames: 120));
        // A second more after the star is put away, in which a double credit would show.
        Step(30);
        Assert.Equal(1, ExpManager.PlayerExpCount);
        Assert.Single(_stars, s => s.SceneObject.ActiveSelf);
    }

    [Fact]
    public void At_nightfall_every_lying_star_jumps_onto_the_king_counts_once_and_goes_back_to_its_place()
    {
        // The jump moves a star under the king's target, so its first parent is noted here to
        // check that it returns.
        var homes = _stars.Select(s => s.Transform.Parent).ToArray();
        KingAt(new Vector3(0, 0, -3));
        Step(2);

        // The flag goes first, so that a listener reading IsNight during the event already sees
        // night.
        NightController.IsNight = true;
        NightController.RaiseNightStarted();
        Assert.All(_stars, s => Assert.Same(_kingTarget, s.Transform.Parent));
        // Riding through a jumping star does not count it a second time.
        KingAt(_stars[0].Transform.Position);
        // Three seconds at 30 frames a second, enough for both jumps to finish.
        Step(90);

        Assert.Equal(2, ExpManager.PlayerExpCount);
        for (var i = 0; i < _stars.Count; i++)
        {
            Assert.False(_stars[i].SceneObject.ActiveSelf);
            Assert.Same(homes[i], _stars[i].Transform.Parent);
            // The collider must be on again, or the star could not be touched the next time it is
            // switched on.
            Assert.True(_stars[i].myCol!.Enabled);
        }
    }

    [Fact]
    public void A_star_switched_on_during_a_night_jumps_at_once_and_one_already_flying_is_left_to_its_flight()
    {
        KingAt(new Vector3(5.2f, 0, 0));
        Step(2);
        var flying = _stars.Single(s => s.IsCollecting);
        var lying = _stars.Single(s => !s.IsCollecting);
        // Switched off, this star misses the nightfall event, so its jump below can only come from
        // being switched on during the night.
        lying.SceneObject.SetActive(false);

        NightController.IsNight = true;
        NightController.RaiseNightStarted();
        // The flying star is not taken over by the jump; two collections of it would make the
        // total 3.
        Assert.NotSame(_kingTarget, flying.Transform.Parent);
        lying.SceneObject.SetActive(true);
        Assert.Same(_kingTarget, lying.Transform.Parent);

        Step(90);
        Assert.Equal(2, ExpManager.PlayerExpCount);
    }
}
