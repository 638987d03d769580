using Engine;
using Engine.UI;
using Game.Scenes;
using QuestSystem;

namespace Game.Tests.Flow;

/// <summary>
/// The quest panel on a canvas of its own, with a coin counter to fly to and the quest list the test
/// hands in. Reloading the scene stands for a restart: the saved progress stays, the objects are new.
/// </summary>
public sealed class QuestFixture : IDisposable
{
    public const int GameScene = 2, OtherScene = 1;

    public HeadlessHost Host { get; }
    public QuestHud.Parts Parts { get; private set; } = null!;
    private readonly QuestsList _list;

    public QuestController Controller => Parts.Controller;
    public QuestUI Panel => Parts.Panel;

    public QuestFixture(params Quest[] quests)
    {
        // Before the host: the reset runs a host of its own.
        ClassWideState.Reset();
        Host = new HeadlessHost();
        GameAssets.Register(32);
        _list = new QuestsList { Quests = quests };
        Host.Input.ScreenWidth = 1280;
        Host.Input.ScreenHeight = 720;
        Host.WithScene(OtherScene, "Empty", _ => new SceneObject("Nothing"));
        Host.WithScene(GameScene, "Game", _ =>
        {
            var canvas = UiFactory.CreateScreenCanvas("HUD");
            var counter = UiFactory.CreateImage(canvas.SceneObject, "CoinIcon", new System.Numerics.Vector2(0f, 1f), new(60f, -60f), new(100f, 100f));
            Parts = QuestHud.Build(canvas.Transform, counter.Transform, 36f);
            Parts.Controller.Quests = _list;
        });
        Start();
    }

    /// <summary>Builds the scene afresh and runs its first frame.</summary>
    public void Start()
    {
        Host.LoadScene(GameScene);
        Host.Step(2);
    }

    public void Restart()
    {
        Host.LoadScene(OtherScene);
        Host.Step();
        Start();
    }

    public bool ButtonShown => Parts.Claim.SceneObject.ActiveSelf;

    public string Label => Panel.countText!.Text;

    public void Report(string id, int count = 1, bool raiseAnyway = false) => QuestController.Instance!.RaiseQuestEvent(id, count, raiseAnyway);

    public static Quest Q(string id, int count, bool raiseAnyway = false, int coins = 0, int exp = 0, bool offset = false, string description = "")
    {
        var prizes = new List<TypeCount>();
        if (coins > 0) prizes.Add(new TypeCount { type = PrizeType.Coin, count = coins });
        if (exp > 0) prizes.Add(new TypeCount { type = PrizeType.Exp, count = exp });
        return new Quest { id = id, count = count, raiseAnyway = raiseAnyway, addOffsetOne = offset, description = description, counts = [.. prizes] };
    }

    public void Dispose()
    {
        Host.LoadScene(OtherScene);
        Host.Step();
        Host.Dispose();
        ClassWideState.Reset();
    }
}
