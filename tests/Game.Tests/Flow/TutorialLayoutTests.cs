using Engine;
using Engine.UI;
using Game.Tests.Scenes;

namespace Game.Tests.Flow;

public class TutorialLayoutTests
{
    // A new player reads the caption and the quest beside it at once; the caption's box must not
    // lie over the quest's text in any window shape the game opens in.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void The_first_caption_keeps_clear_of_the_quest_panel(int width, int height)
    {
        using var f = new GameSceneFixture(width, height, tutorialStep: 0);
        f.Host.Step(2);
        var rts = new List<RectTransform>();
        f.Host.World.FindAll(rts);
        var caption = rts.Single(r => r.Name == "CaptionStrip" && r.SceneObject.ActiveInHierarchy).ScreenRect;
        var quest = rts.Single(r => r.Name == "QuestPanel" && r.SceneObject.ActiveInHierarchy).ScreenRect;

        var overlap = caption.XMin < quest.XMax && quest.XMin < caption.XMax && caption.YMin < quest.YMax && quest.YMin < caption.YMax;
        Assert.False(overlap, $"caption {caption} lies over the quest panel {quest} at {width}x{height}");
        Assert.True(caption.YMax <= height && caption.XMin >= 0 && caption.XMax <= width, $"caption {caption} leaves the {width}x{height} window");
    }
}
