/*
 * Checks two small components on object trees built by hand in a headless host. PlayerAnimChecker
 * passes an animation's hit frame up to the PlayerShooting above it, which a counting subclass
 * records. It has its target only after the host has stepped, so calls made earlier count nothing.
 * OnEnableChecker is followed through its two events, gathered in order in one list.
 */
using Engine;
using Player;
using UI;

namespace Game.Tests.Player;

public class PlayerPartsTests
{
    /// <summary>
    /// Overrides the attack without calling the base, so a hit frame does nothing but raise the
    /// count.
    /// </summary>
    private sealed class CountingShooting : PlayerShooting
    {
        public int Attacks;
        public override void AnimAttack() => Attacks++;
    }

    [Fact]
    public void The_attack_animation_hit_frame_reaches_the_kings_combat_component_above_the_model()
    {
        using var host = new HeadlessHost();
        var king = new SceneObject("King");
        var shooting = king.AddComponent<CountingShooting>();
        // Two levels below the king, so looking only at the direct parent would miss the
        // component.
        var rider = SceneObject.CreateChild(SceneObject.CreateChild(king, "Visual"), "Rider");
        var checker = rider.AddComponent<PlayerAnimChecker>();
        host.Step();

        checker.AnimAttack();
        checker.AnimAttack();

        Assert.Equal(2, shooting.Attacks);
    }

    [Fact]
    public void A_hit_frame_before_the_model_found_its_king_is_ignored()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        // Log is static and would keep the sink after this test, hence the removal in the finally.
        Log.AddSink(log);
        try
        {
            var king = new SceneObject("King");
            var shooting = king.AddComponent<CountingShooting>();
            var checker = SceneObject.CreateChild(king, "Rider").AddComponent<PlayerAnimChecker>();
            // Has no king above it, so its calls stay without effect even after the step.
            var loose = new SceneObject("Loose").AddComponent<PlayerAnimChecker>();

            checker.AnimAttack();
            loose.AnimAttack();
            Assert.Equal(0, shooting.Attacks);
            host.Step();
            checker.AnimAttack();
            loose.AnimAttack();

            Assert.Equal(1, shooting.Attacks);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void The_checker_announces_every_show_and_hide_of_its_object_and_of_its_own_switch()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("Panel");
        // Hidden before the checker is added, so both handlers are in place before the first show.
        panel.SetActive(false);
        var checker = panel.AddComponent<OnEnableChecker>();
        var heard = new List<string>();
        checker.Enabled += () => heard.Add("shown");
        checker.Disabled += () => heard.Add("hidden");

        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);
        ((Behaviour)checker).Enabled = false;
        // The checker is already switched off, so this adds no second "hidden": five changes, four
        // entries.
        panel.SetActive(false);

        Assert.Equal(["shown", "hidden", "shown", "hidden"], heard);
    }
}
