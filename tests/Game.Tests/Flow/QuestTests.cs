/*
 * Plays the quest panel through reports, claims and restarts, and checks the stored counters, the
 * label, the claim button and the coins paid. Each test hands its own quests to a QuestFixture,
 * reports events by id, clicks Claim and steps the host where an animation has to finish. Counters
 * live in the saved preferences, so they outlast a change of quest and a reload of the scene. The
 * last test reads the game's real quest list and compares it with the declared quest ids.
 */
using Coins;
using Engine.Resources;
using Progress;
using QuestSystem;
using static Game.Tests.Flow.QuestFixture;

namespace Game.Tests.Flow;

public sealed class QuestTests
{
    /// <summary>
    /// A report is stored when its id is the current quest's or when raiseAnyway is set, as in the
    /// third row; otherwise the counter stays 0.
    /// </summary>
    public static TheoryData<string, string, bool, int> Reports => new()
    {
        // current quest, reported id, raiseAnyway, counter stored afterwards
        { QuestIds.KillEnemy, QuestIds.KillEnemy, false, 1 },
        { QuestIds.BuildFarm, QuestIds.KillEnemy, false, 0 },
        { QuestIds.KillEnemy, QuestIds.BuildFarm, true, 1 },
        { QuestIds.KillEnemy, QuestIds.ReachGold, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Kills_waves_and_gold_count_only_while_current_and_buildings_always(string current, string reported, bool raiseAnyway, int stored)
    {
        using var f = new QuestFixture(Q(current, 5), Q("Other", 1));
        f.Report(reported, 1, raiseAnyway);
        Assert.Equal(stored, PrefsKeys.Quest(reported).Read());
    }

    [Fact]
    public void Reaching_the_target_shows_the_button_and_later_reports_keep_counting_past_it()
    {
        using var f = new QuestFixture(Q(QuestIds.KillEnemy, 5), Q("Next", 1));
        var completed = 0;
        void Count() => completed++;
        // The event is static, so the handler is taken off in the finally block or it would go on
        // counting in later tests.
        QuestController.QuestCompleted += Count;
        try
        {
            f.Report(QuestIds.KillEnemy, 4);
            Assert.False(f.ButtonShown);
            Assert.Equal("4/5", f.Label);
            f.Report(QuestIds.KillEnemy);
            Assert.True(f.ButtonShown);
            f.Report(QuestIds.KillEnemy, 2);
            Assert.Equal("7/5", f.Label);
            // The label shows the true 7 of 5, while the bar stops at full.
            Assert.Equal(1f, f.Panel.progress!.Value);
            // The reports that bring the count to 5 and to 7 each raise the event; the one to 4
            // does not.
            Assert.Equal(2, completed);
            Assert.True(f.ButtonShown);
        }
        finally { QuestController.QuestCompleted -= Count; }
    }

    [Fact]
    public void Claiming_pays_once_on_a_double_click_resets_a_counted_goal_and_moves_on()
    {
        using var f = new QuestFixture(Q(QuestIds.EndWave, 1, coins: 25, description: "Win a night"), Q(QuestIds.BuildFarm, 3, raiseAnyway: true, description: "Own farms"));
        f.Report(QuestIds.EndWave);
        f.Parts.Claim.Click();
        // No frame passes between the clicks, and neither the second click nor the direct
        // NextQuest may skip the farm quest, which stands at 0/3.
        f.Parts.Claim.Click();
        f.Panel.NextQuest();
        Assert.Equal(1, QuestController.CurrentQuestNumber);
        Assert.Equal(0, PrefsKeys.Quest(QuestIds.EndWave).Read());
        Assert.Equal("Own farms", f.Panel.descriptionText!.Text);
        Assert.Equal("0/3", f.Label);
        // The coins are added when the flying images land, not before.
        Assert.Equal(0, CoinData.PlayerCoinsCount);
        f.Host.StepSeconds(3f);
        Assert.Equal(25, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void A_kept_counter_survives_its_claim_and_the_last_quest_is_offered_again()
    {
        using var f = new QuestFixture(Q(QuestIds.BuildFarm, 1, raiseAnyway: true), Q(QuestIds.KillEnemy, 2));
        f.Report(QuestIds.BuildFarm, 1, true);
        f.Parts.Claim.Click();
        // A quest with raiseAnyway keeps its counter when claimed, unlike the night quest above,
        // which goes back to 0.
        Assert.Equal(1, PrefsKeys.Quest(QuestIds.BuildFarm).Read());
        f.Report(QuestIds.KillEnemy, 2);
        f.Parts.Claim.Click();
        // The number runs past the last index, 1, while CurrentQuest stays on the last quest with
        // its counter emptied.
        Assert.Equal(2, QuestController.CurrentQuestNumber);
        Assert.Same(f.Controller.Quests!.Quests[1], f.Controller.CurrentQuest);
        Assert.Equal("0/2", f.Label);
        Assert.False(f.ButtonShown);
    }

    [Fact]
    public void A_building_goal_already_met_fills_its_bar_then_shows_its_button()
    {
        using var f = new QuestFixture(Q(QuestIds.StartWave, 1), Q(QuestIds.BuildFarm, 2, raiseAnyway: true));
        // Both farms are reported while the wave quest is current, so the farm quest is already at
        // 2 of 2 when the claim brings it up.
        f.Report(QuestIds.BuildFarm, 1, true);
        f.Report(QuestIds.BuildFarm, 1, true);
        f.Report(QuestIds.StartWave);
        f.Parts.Claim.Click();
        Assert.False(f.ButtonShown);
        // Halfway through the fill the bar must be moving and the button still hidden; the second
        // wait takes the total to one and a half fills.
        f.Host.StepSeconds(QuestUI.FillSeconds / 2f);
        Assert.InRange(f.Panel.progress!.Value, 0.05f, 0.99f);
        Assert.False(f.ButtonShown);
        f.Host.StepSeconds(QuestUI.FillSeconds);
        Assert.Equal(1f, f.Panel.progress.Value);
        Assert.True(f.ButtonShown);
    }

    [Fact]
    public void Progress_and_completion_survive_a_restart()
    {
        using var f = new QuestFixture(Q(QuestIds.StartWave, 1), Q(QuestIds.KillEnemy, 3), Q("Third", 1));
        f.Report(QuestIds.StartWave);
        f.Parts.Claim.Click();
        f.Report(QuestIds.KillEnemy, 2);
        f.Restart();
        Assert.Equal(1, QuestController.CurrentQuestNumber);
        Assert.Equal("2/3", f.Label);
        Assert.False(f.ButtonShown);
        // This third kill completes the quest but nobody claims it, so after the restart the
        // button has to come back from the saved counter alone.
        f.Report(QuestIds.KillEnemy);
        f.Restart();
        Assert.True(f.ButtonShown);
    }

    [Fact]
    public void While_the_tutorial_teaches_the_build_panel_the_claim_waits_and_a_claim_moves_the_tutorial_on()
    {
        using var f = new QuestFixture(Q(QuestIds.StartWave, 1), Q(QuestIds.EndWave, 1), Q("Third", 1));
        var root = new Engine.SceneObject("Tutorial");
        var manager = root.AddComponent<Tutorial.TutorialManager>();
        // Bare parts are enough here, but steps 7 to 9 must exist for the tutorial to stand on
        // them.
        manager.parts = [.. Enumerable.Range(0, 19).Select(i => Engine.SceneObject.CreateChild(root, "Step" + i).AddComponent<Tutorial.TutorialPart>())];
        manager.Initialize();
        // On step 7 the click is ignored and the finished quest keeps its button. On step 8 the
        // same click is taken and also moves the tutorial to 9.
        Tutorial.TutorialManager.HardSetStep(7);
        f.Report(QuestIds.StartWave);
        f.Parts.Claim.Click();
        Assert.Equal(0, QuestController.CurrentQuestNumber);
        Assert.True(f.ButtonShown);

        Tutorial.TutorialManager.HardSetStep(8);
        f.Parts.Claim.Click();
        Assert.Equal(1, QuestController.CurrentQuestNumber);
        Assert.Equal(9, Tutorial.TutorialManager.StepIndex);
    }

    [Fact]
    public void An_offset_quest_reads_one_higher_on_both_sides()
    {
        using var f = new QuestFixture(Q(QuestIds.StartWave, 3, offset: true));
        // The stored count is 0 of 3; the offset adds one to both numbers of the label.
        Assert.Equal("1/4", f.Label);
    }

    [Fact]
    public void Gold_counts_coins_gained_while_current_including_quest_prizes()
    {
        using var f = new QuestFixture(Q(QuestIds.StartWave, 1, coins: 30), Q(QuestIds.ReachGold, 100));
        CoinData.AddPlayerCoin(10);
        // The first 10 coins arrive while the wave quest is current and are not counted. The prize
        // of 30 lands after the claim has made gold current, and 5 more make 35.
        Assert.Equal(0, PrefsKeys.Quest(QuestIds.ReachGold).Read());
        f.Report(QuestIds.StartWave);
        f.Parts.Claim.Click();
        f.Host.StepSeconds(3f);
        CoinData.AddPlayerCoin(5);
        Assert.Equal(35, PrefsKeys.Quest(QuestIds.ReachGold).Read());
    }

    [Fact]
    public void A_prize_of_an_unknown_kind_is_refused()
    {
        var odd = new Quest { id = QuestIds.StartWave, count = 1, counts = [new TypeCount { type = (PrizeType)7, count = 3 }] };
        using var f = new QuestFixture(odd);
        // The odd kind passes through building the panel and is refused only when the prize is
        // given.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Parts.Prizes.GivePrize());
    }

    [Fact]
    public void The_game_s_quest_list_counts_every_event_the_game_reports()
    {
        var list = ContentFiles.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "QuestsList.json")), typeof(QuestsList), "QuestsList.json") as QuestsList;
        Assert.NotNull(list);
        Assert.True(list!.Quests.Length >= 25);
        // The ids are read by reflection, so an id added to QuestIds without a quest in the list
        // fails here.
        var reported = typeof(QuestIds).GetFields().Select(x => (string)x.GetValue(null)!).ToHashSet();
        // The town hall stands from the first run on and is never bought, so no quest may wait for it.
        reported.Remove(QuestIds.BuildTownHall);
        Assert.Empty(reported.Except(list.Quests.Select(q => q.id)));
        Assert.All(list.Quests, q =>
        {
            // The opposite direction: a quest with an id that QuestIds does not declare could
            // never be matched to it.
            Assert.Contains(q.id, typeof(QuestIds).GetFields().Select(x => (string)x.GetValue(null)!));
            Assert.NotEqual(QuestIds.BuildTownHall, q.id);
            Assert.False(string.IsNullOrWhiteSpace(q.description));
            Assert.NotNull(q.icon);
            Assert.NotEmpty(q.counts);
        });
    }
}
