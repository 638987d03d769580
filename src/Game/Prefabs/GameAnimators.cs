/*
 * Builds the state machines that turn the game's parameters into poses, and hands them out through
 * static properties. A property builds its controller on first read and keeps it, so objects using
 * the same kind share one instance and a change to it reaches them all. Three builders do the
 * work: one for figures on foot, flyers, machines and props, one for the horse and one for its
 * rider. They all begin with the same parameter set, then add states, then the transitions between
 * them.
 */
using Engine.Animation;

namespace Game.Prefabs;

/// <summary>
/// The animator controllers of the cast. Every controller carries the full set of parameters the
/// game sets, so no part of the game ever sets a parameter that is missing.
/// </summary>
public static class GameAnimators
{
    public const string Shoot = "Shoot", LevelUp = "LevelUp", Die = "Die", Happy = "Happy", Spawn = "Spawn";
    public const string Velocity = "velocity";
    public const string Dead = "Dead", Walk = "Walk", Run = "Run", Idle = "Idle";

    /// <summary>
    /// These three arrays are what WithParameters declares on a controller. A new parameter
    /// constant must also go into the array of its kind, or no controller will carry it.
    /// </summary>
    public static readonly string[] Triggers = [Shoot, LevelUp, Die, Happy, Spawn];
    /// <summary>
    /// Dead is a lasting flag beside the Die trigger. Unit falls on either one, Mount and Rider on
    /// Dead alone.
    /// </summary>
    public static readonly string[] Bools = [Dead, Walk, Run, Idle];
    public static readonly string[] Floats = [Velocity];

    /// <summary>Seconds of the death fall: shorter than the 3 s after which a dead unit is pooled.</summary>
    public const float DeathSeconds = 1.2f;

    private static AnimatorController? _longBow;
    /// <summary>
    /// _demo backs DemoIdle and _still backs Prop.
    /// </summary>
    private static AnimatorController? _melee, _ranged, _caster, _flyer, _siege, _horse, _riderBow, _riderSword, _demo, _still;

    /// <summary>Swing with the hit at 55 %.</summary>
    public static AnimatorController Melee => _melee ??= Unit("Melee", AnimPose.Attack, 0.7f, 0.55f, AnimPose.Walk, AnimPose.Run);
    /// <summary>Bow draw with the release at 60 %.</summary>
    public static AnimatorController Ranged => _ranged ??= Unit("Ranged", AnimPose.Shoot, 0.8f, 0.6f, AnimPose.Walk, AnimPose.Run);
    /// <summary>A long bow: a slower, fuller draw with the release later.</summary>
    public static AnimatorController LongBow => _longBow ??= Unit("LongBow", AnimPose.Shoot, 1f, 0.7f, AnimPose.Walk, AnimPose.Run);
    /// <summary>Staff raised and brought down: the bolt leaves at the strike.</summary>
    public static AnimatorController Caster => _caster ??= Unit("Caster", AnimPose.Attack, 0.9f, 0.55f, AnimPose.Walk, AnimPose.Run);
    /// <summary>
    /// Fly also stands in for the idle pose, so a flyer keeps flying while it stays in place.
    /// </summary>
    public static AnimatorController Flyer => _flyer ??= Unit("Flyer", AnimPose.Attack, 0.8f, 0.55f, AnimPose.Fly, AnimPose.Fly, AnimPose.Fly);
    /// <summary>Machines (ballista, catapult): a slow throw.</summary>
    public static AnimatorController Siege => _siege ??= Unit("Siege", AnimPose.Attack, 1.4f, 0.5f, AnimPose.Walk, AnimPose.Walk);
    public static AnimatorController Horse => _horse ??= Mount();
    public static AnimatorController RiderBow => _riderBow ??= Rider("RiderBow", AnimPose.Shoot, 0.6f);
    public static AnimatorController RiderSword => _riderSword ??= Rider("RiderSword", AnimPose.Attack, 0.55f);
    /// <summary>The idle the unit upgrade panel gives its demonstration copy; "Happy" cheers.</summary>
    public static AnimatorController DemoIdle => _demo ??= Unit("DemoIdle", AnimPose.Attack, 0.7f, 0.55f, AnimPose.Idle, AnimPose.Idle);
    /// <summary>Props with a gentle idle (portal, pick-ups).</summary>
    public static AnimatorController Prop => _still ??= Unit("Prop", AnimPose.Idle, 1f, 0.5f, AnimPose.Idle, AnimPose.Idle);

    /// <summary>
    /// Reading this builds whichever controllers have not been asked for yet. The array is new on
    /// each read, the controllers in it are the cached ones.
    /// </summary>
    public static IEnumerable<AnimatorController> All =>
        [Melee, Ranged, LongBow, Caster, Flyer, Siege, Horse, RiderBow, RiderSword, DemoIdle, Prop];

    private static AnimatorController WithParameters(string name)
    {
        var c = new AnimatorController(name);
        foreach (var t in Triggers) c.AddTrigger(t);
        foreach (var f in Floats) c.AddFloat(f);
        foreach (var b in Bools) c.AddBool(b);
        return c;
    }

    /// <summary>
    /// Movement answers to the Walk and Run flags and also to velocity, so a caller may drive it
    /// either way.
    /// </summary>
    private static AnimatorController Unit(string name, AnimPose attackPose, float attackSeconds, float hitAt, AnimPose walkPose, AnimPose runPose, AnimPose idlePose = AnimPose.Idle)
    {
        var c = WithParameters(name);
        var idle = c.AddState("Idle", 2f, loop: true, idlePose);
        var walk = c.AddState("Walk", 0.9f, loop: true, walkPose);
        var run = c.AddState("Run", 0.6f, loop: true, runPose);
        // hitAt is a fraction of the clip, so changing attackSeconds moves the hit too: Melee
        // strikes at 0.55 of 0.7 s, about 0.39 s in, and Siege at 0.5 of 1.4 s, 0.7 s in.
        var attack = c.AddState("Attack", attackSeconds, loop: false, attackPose).AddEvent(hitAt, AnimEvents.Attack);
        var death = c.AddState("Death", DeathSeconds, loop: false, AnimPose.Death);
        var happy = c.AddState("Happy", 1.2f, loop: false, AnimPose.Happy);
        var spawn = c.AddState("Spawn", 0.6f, loop: false, AnimPose.Spawn);
        var levelUp = c.AddState("LevelUp", 1f, loop: false, AnimPose.LevelUp);

        c.FromAnyState(death).When(AnimCondition.Set(Die)).Blend(0.05f);
        c.FromAnyState(death).When(AnimCondition.Set(Dead)).Blend(0.05f);
        // One-shots start only from these three states, so a running attack is not cut short by a
        // cheer or another shot; death alone can break in.
        foreach (var from in new[] { idle, walk, run })
        {
            from.To(attack).When(AnimCondition.Set(Shoot)).Blend(0.05f);
            from.To(spawn).When(AnimCondition.Set(Spawn)).Blend(0f);
            from.To(happy).When(AnimCondition.Set(Happy));
            from.To(levelUp).When(AnimCondition.Set(LevelUp));
        }
        idle.To(run).When(AnimCondition.Set(Run));
        idle.To(walk).When(AnimCondition.Set(Walk));
        idle.To(walk).When(AnimCondition.Above(Velocity, 0.1f));
        walk.To(run).When(AnimCondition.Set(Run));
        // Both must hold: a unit with Walk off but velocity at 0.5 keeps walking.
        walk.To(idle).When(AnimCondition.NotSet(Walk), AnimCondition.Below(Velocity, 0.1f));
        run.To(walk).When(AnimCondition.NotSet(Run), AnimCondition.Set(Walk));
        // Velocity is not asked here. With both flags off and velocity at 0.5, the unit passes
        // through idle and goes on to walk from there.
        run.To(idle).When(AnimCondition.NotSet(Run), AnimCondition.NotSet(Walk));
        // Death is left out on purpose of the loop's effect: a fallen unit stays down until Spawn
        // is set with Dead cleared.
        foreach (var oneShot in new[] { attack, happy, spawn, levelUp })
            oneShot.To(idle).AfterExitTime(1f).Blend(0.1f);
        // A spawn may come while the unit is still in its death pose from an earlier life.
        death.To(spawn).When(AnimCondition.Set(Spawn), AnimCondition.NotSet(Dead)).Blend(0f);
        return c;
    }

    /// <summary>
    /// The horse has no attack, cheer or spawn state, so Shoot, Happy and Spawn are accepted but
    /// move nothing here.
    /// </summary>
    private static AnimatorController Mount()
    {
        var c = WithParameters("Horse");
        var idle = c.AddState("Idle", 2.4f, loop: true, AnimPose.Idle);
        // The stride follows velocity: a cycle lasts 0.55 s at velocity 1 and twice that at 0.5.
        var run = c.AddState("Run", 0.55f, loop: true, AnimPose.Run).ScaleSpeedBy(Velocity);
        var death = c.AddState("Death", DeathSeconds, loop: false, AnimPose.Death);
        var levelUp = c.AddState("LevelUp", 1f, loop: false, AnimPose.LevelUp);
        c.FromAnyState(death).When(AnimCondition.Set(Dead)).Blend(0.05f);
        idle.To(run).When(AnimCondition.Above(Velocity, 0.1f));
        run.To(idle).When(AnimCondition.Below(Velocity, 0.1f)).Blend(0.2f);
        // Clearing Dead is enough to stand up again, unlike in Unit, which waits for Spawn.
        death.To(idle).When(AnimCondition.NotSet(Dead));
        idle.To(levelUp).When(AnimCondition.Set(LevelUp));
        levelUp.To(idle).AfterExitTime();
        return c;
    }

    /// <summary>
    /// Idle and ride have the same lengths, velocity scaling and 0.1 thresholds as the horse's idle
    /// and run, so the two keep step when both are given the same velocity. Change them together.
    /// </summary>
    private static AnimatorController Rider(string name, AnimPose attackPose, float hitAt)
    {
        var c = WithParameters(name);
        var idle = c.AddState("Idle", 2.4f, loop: true, AnimPose.Idle);
        var ride = c.AddState("Ride", 0.55f, loop: true, AnimPose.Walk).ScaleSpeedBy(Velocity);
        // The clip is 0.6 s for both weapons, so the bow releases at 0.36 s and the sword hits at
        // 0.33 s.
        var attack = c.AddState("Attack", 0.6f, loop: false, attackPose).AddEvent(hitAt, AnimEvents.Attack);
        var death = c.AddState("Death", DeathSeconds, loop: false, AnimPose.Death);
        var levelUp = c.AddState("LevelUp", 1f, loop: false, AnimPose.LevelUp);
        c.FromAnyState(death).When(AnimCondition.Set(Dead)).Blend(0.05f);
        idle.To(ride).When(AnimCondition.Above(Velocity, 0.1f));
        ride.To(idle).When(AnimCondition.Below(Velocity, 0.1f)).Blend(0.2f);
        // The rider can attack and level up while riding, whereas the horse levels up only from
        // idle.
        foreach (var from in new[] { idle, ride })
        {
            from.To(attack).When(AnimCondition.Set(Shoot)).Blend(0.05f);
            from.To(levelUp).When(AnimCondition.Set(LevelUp));
        }
        // A rider still moving returns to the ride by way of idle, once velocity is seen above
        // 0.1.
        attack.To(idle).AfterExitTime();
        levelUp.To(idle).AfterExitTime();
        death.To(idle).When(AnimCondition.NotSet(Dead));
        return c;
    }
}
