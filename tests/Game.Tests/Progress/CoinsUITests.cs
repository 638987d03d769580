/*
 * Tests the coin counter in a scene that holds just the HUD: its text, abbreviations, corner, icon
 * punch and the payout that flies to it. The balance lives in the static CoinData over an
 * in-memory store, and the label follows its change notification. The constructor sets the store,
 * screen size and balance before loading the scene, because the HUD is built during that load.
 */
using System.Numerics;
using Coins;
using Engine;
using Engine.Persistence;
using Engine.UI;
using Game.Scenes;
using Progress;
using WinLose;

namespace Game.Tests.Progress;

public sealed class CoinsUITests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);
    /// <summary>
    /// Filled by the scene builder, so it and the canvas are null until the game scene loads.
    /// </summary>
    private CoinsUI _ui = null!;
    private Canvas _canvas = null!;

    public CoinsUITests()
    {
        Prefs.UseMemory();
        GameAssets.Register(32);
        _host.Input.ScreenWidth = 1280;
        _host.Input.ScreenHeight = 720;
        _host.WithScene(1, "Empty", _ => new SceneObject("Nothing"));
        _host.WithScene(2, "Game", _ =>
        {
            _canvas = UiFactory.CreateScreenCanvas("HUD");
            _ui = CoinsHud.Build(_canvas.Transform);
        });
        // Set before the HUD exists, so the counter has to read the balance itself and cannot rely
        // on a notification.
        CoinData.SetPlayerCoin(120);
        _host.LoadScene(2);
    }

    public void Dispose()
    {
        // Leaving the scene takes the HUD down, so it does not stay subscribed to the static coin
        // notification.
        _host.LoadScene(1);
        _host.Step();
        Prefs.UseMemory();
        _host.Dispose();
    }

    private Transform Icon => _ui.coinUIImage!;

    [Fact]
    public void Counter_shows_the_balance_from_its_first_frame_and_follows_every_change()
    {
        _host.Step();
        Assert.Equal("120", _ui.moneyCountText!.Text);
        CoinData.SubtractPlayerCoin(20);
        // No frame is stepped after the change: the notification itself updates the text.
        Assert.Equal("100", _ui.moneyCountText.Text);
    }

    /// <summary>
    /// Up to 9,999 the number is written out. From 10,000 one decimal is kept by cutting, so
    /// 999,999 gives 999.9K and not 1000K, and a zero decimal is dropped, as in 10K.
    /// </summary>
    public static TheoryData<int, string> Balances => new()
    {
        { 0, "0" },
        { 9_999, "9999" },
        { 10_000, "10K" },
        { 12_345, "12.3K" },
        { 999_999, "999.9K" },
        { 4_567_890, "4.5M" },
        { 1_000_000_000, "1B" },
        { int.MaxValue, "2.1B" },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void Large_balances_are_abbreviated_without_rounding_up_and_always_fit_the_counter(int coins, string shown)
    {
        CoinData.SetPlayerCoin(coins);
        _host.Step();
        var label = _ui.moneyCountText!;
        Assert.Equal(shown, label.Text);
        Assert.True(label.TextSize.X <= label.RectTransform.Rect.Width, $"{shown} is {label.TextSize.X} wide in a {label.RectTransform.Rect.Width} counter");
    }

    [Fact]
    public void A_negative_balance_from_a_damaged_store_reads_and_shows_as_zero()
    {
        Prefs.SetInt("PlayerCoins", -500);
        // The raw write above announces nothing, so the label has to be told by hand.
        CoinData.RaiseCoinCountUpdated();
        Assert.Equal(0, CoinData.PlayerCoinsCount);
        Assert.Equal("0", _ui.moneyCountText!.Text);
        CoinData.AddPlayerCoin(7);
        // The sum starts from the balance as read, 0, and not from the stored -500, which would
        // give -493.
        Assert.Equal(7, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void Counter_sits_in_the_top_left_corner()
    {
        _host.Step();
        var p = Icon.Position;
        Assert.InRange(p.X, 0f, 1280f / 4f);
        // Y grows upwards, so the top quarter is 540 to 720.
        Assert.InRange(p.Y, 720f * 3f / 4f, 720f);
    }

    [Fact]
    public void A_change_punches_the_icon_and_quick_changes_never_let_it_grow()
    {
        _host.Step(10);
        Assert.Equal(Vector3.One, Icon.LocalScale);

        CoinData.AddPlayerCoin(1);
        _host.Step();
        Assert.True(Icon.LocalScale.X > 1f);

        for (var i = 0; i < 5; i++)
        {
            CoinData.AddPlayerCoin(1);
            _host.Step();
        }
        // If each punch started from the scale the last one had reached, quick changes would add
        // up beyond 1.2. The extra 1e-4 allows for float rounding.
        Assert.InRange(Icon.LocalScale.X, 1f, 1.2f + 1e-4f);
        _host.Step(10);
        Assert.Equal(Vector3.One, Icon.LocalScale);
    }

    [Fact]
    public void Won_night_coins_fly_to_the_counter_and_land_in_the_balance()
    {
        _host.Step();
        PrefsKeys.NightCount.Write(2);
        // Opening and then closing without the ad reward is what sets off the plain payout; for
        // night 2 it is 28 coins, 120 to 148.
        WinPanel.RaiseOpened();
        WinPanel.RaiseClosedWithoutReward();

        var effect = _canvas.GetComponentInChildren<CollectingEffect>()!;
        _host.Step();
        Assert.Equal(6, effect.Images.Count(t => t.SceneObject.ActiveSelf));
        // The coins are still in flight, so the balance must not have moved yet.
        Assert.Equal("120", _ui.moneyCountText!.Text);

        Assert.True(_host.StepUntil(() => CoinData.PlayerCoinsCount == 148, maxFrames: 200));
        Assert.Equal("148", _ui.moneyCountText.Text);
        Assert.All(effect.Images, t => Assert.Equal(Icon.Position.X, t.Position.X, 0.5f));
        Assert.All(effect.Images, t => Assert.False(t.SceneObject.ActiveSelf));
    }
}
