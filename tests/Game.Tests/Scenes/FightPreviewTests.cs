using Game.Scenes;
using Player;
using Units;

namespace Game.Tests.Scenes;

public class FightPreviewTests
{
    // The staged crowd stands within a blow of the king; were he listed once he shot, it would
    // bring him down in about a second and end the night it was staged to show.
    [Theory]
    [InlineData(24, 0)]
    [InlineData(24, 16)]
    public void The_king_shoots_into_a_staged_fight_and_is_never_made_a_target(int enemies, int allies)
    {
        using var f = new GameSceneFixture(setUp: () => GameScenes.FightPreview = (enemies, allies));
        var health = f.Host.World.FindFirst<PlayerHealthManager>()!;
        var shotAt = false;
        for (var i = 0; i < 300 && !health.IsDead; i++)
        {
            f.Host.Step();
            shotAt |= PlayerShooting.CurrentTarget is not null;
        }

        Assert.True(shotAt, "the king never took aim");
        Assert.False(health.IsDead);
        Assert.Equal(health.MaxHealth, health.Health);
        Assert.Null(UnitContainer.Instance!.Player);
        Assert.True(global::Night.NightController.IsNight);
    }
}
