using Engine;
using Engine.Animation;
using Engine.Rendering;
using Game.Prefabs;

namespace Game.Tests.Prefabs;

public class FighterRigStandInTests
{
    // Each animator finds its model's stand-in by itself, so a fighter drawn as its stand-in is not
    // posed; a rig moved away from the stand-in's parent would silently pose every fighter again.
    [Theory]
    [MemberData(nameof(StandInTests.Fighters), MemberType = typeof(StandInTests))]
    public void A_fighters_rigs_know_its_stand_in(string name)
    {
        using var host = new HeadlessHost();
        var copy = SceneObject.Instantiate(PrefabLibrary.Get(name)!);
        host.Step();
        var standIn = copy.GetComponentInChildren<FigureStandIn>(includeInactive: true)!.GetComponent<MeshFilter>();
        var animators = copy.GetComponentsInChildren<Animator>(includeInactive: true);
        Assert.NotEmpty(animators);
        Assert.All(animators, a => Assert.Same(standIn, a.Rig?.StandIn));
    }
}
