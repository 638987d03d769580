using Engine.Persistence;
using Coins;
using Progress;

namespace Game.Tests.Progress;

public sealed class RewardTests : IDisposable
{
    public RewardTests() => Prefs.UseMemory();

    public void Dispose() => Prefs.UseMemory();

    [Theory]
    // Night bases at level 1.
    [InlineData(1, 1, 13)]
    [InlineData(2, 1, 28)]
    [InlineData(3, 1, 46)]
    [InlineData(4, 1, 66)]
    [InlineData(5, 1, 86)]
    [InlineData(10, 1, 200)]
    // Level multipliers on the first night.
    [InlineData(1, 4, 13)]
    [InlineData(1, 5, 26)]
    [InlineData(1, 9, 26)]
    [InlineData(1, 10, 104)]
    [InlineData(1, 15, 325)]
    [InlineData(1, 20, 975)]
    [InlineData(10, 10, 1600)]
    // A damaged store: nothing below the first night or level.
    [InlineData(0, 1, 13)]
    [InlineData(-3, 0, 13)]
    public void Night_reward(int night, int level, int expected) => Assert.Equal(expected, GiveCoin.RewardFor(night, level));

    [Fact]
    public void An_absurd_level_saturates_instead_of_wrapping()
        => Assert.Equal(int.MaxValue, GiveCoin.RewardFor(10, 200));

    [Theory]
    // Won night 1 at level 1: the night count has already moved to 2.
    [InlineData(2, 1, 28, 14, 56)]
    // Lost night 3 at level 1.
    [InlineData(3, 1, 46, 23, 92)]
    [InlineData(1, 1, 13, 6, 26)]
    public void Derived_amounts_read_the_saved_night_and_level(int night, int level, int count, int onLose, int winReward)
    {
        PrefsKeys.NightCount.Write(night);
        PrefsKeys.PlayerLevel.Write(level);
        Assert.Equal(count, GiveCoin.Count);
        Assert.Equal(onLose, GiveCoin.CountOnLose);
        Assert.Equal(winReward, GiveCoin.CountWinReward);
        Assert.Equal(count, GiveCoin.CountLoseReward);
    }
}
