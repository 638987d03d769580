/*
 * Checks the unit container's target lists and the arithmetic of a unit stat on a headless host.
 * The components are put on bare scene objects by hand, with no fight fixture, and each test gets
 * a host of its own that is disposed after it.
 */
using Engine;
using Player;
using Units;
using Units.Enemies;
using Units.Upgrades;

namespace Game.Tests.Fight;

public sealed class RegistryAndStatsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_king_is_only_among_everything_enemies_may_attack_and_stays_the_player_once_removed()
    {
        var container = new SceneObject("Units").AddComponent<UnitContainer>();
        var king = new SceneObject("King").AddComponent<PlayerHealthManager>();
        // AddTarget is handed no container, yet the king turns up in the one created above, so the
        // container is made first.
        king.AddTarget();
        Assert.Equal([king], container.EnemyTargetUnitsCollection);
        Assert.Empty(container.Allies);
        Assert.Empty(container.Buildings);
        Assert.Empty(container.Fences);
        Assert.Same(king, container.Player);

        container.RemoveEnemyTarget(king);
        Assert.Empty(container.EnemyTargetUnitsCollection);
        Assert.Same(king, container.Player);
        // Removing what is not listed changes nothing.
        container.RemoveEnemyTarget(king);
        Assert.Empty(container.EnemyTargetUnitsCollection);
    }

    /// <summary>
    /// Columns are value per level, level and expected result. The level is rounded before the
    /// multiplication: 7 at 2.5 is 7 * 2 = 14, not 17.5 rounded. NaN counts as level 0, and
    /// 1,000,000 * 5000 stops at int.MaxValue instead of wrapping.
    /// </summary>
    public static TheoryData<int, float, int> FinalValues => new()
    {
        { 10, 0f, 0 },
        { 10, 3f, 30 },
        { 10, 1f, 10 },
        { 7, 2.5f, 14 },   // halves round to even
        { 7, 3.5f, 28 },
        { 7, 2.4f, 14 },
        { 5, -2f, -10 },
        { 10, float.NaN, 0 },
        { 1_000_000, 5000f, int.MaxValue },
        { 0, 99f, 0 },
    };

    [Theory]
    [MemberData(nameof(FinalValues))]
    public void A_stat_is_its_value_per_level_times_the_rounded_level(int startValue, float level, int expected)
    {
        var stat = new SceneObject("Stat").AddComponent<UnitUpgrade>();
        stat.startValue = startValue;
        Assert.Equal(expected, stat.CalculateFinalValue(level));
    }
}
