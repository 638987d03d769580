using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
using Tutorial;
using UI;

namespace Buildings;

/// <summary>The build tab's panel: one card per buyable building of the scene, kept in order by its sorter.</summary>
[Inject]
public class BuildPanel : Behaviour, IDisableInitialize
{
    internal const int StepKeepOpen = 5, StepAfterClose = 8;

    public BuildingCard? cardPrefab;
    public Transform? content;
    public CardsSorter? sorter;
    public AnimPanelActivity? activity;

    [DoNotCopy] private readonly List<BuildingCard> _cards = new();
    [DoNotCopy] private readonly List<(IBuyable building, Action handler)> _offers = new();

    public IReadOnlyList<BuildingCard> Cards => _cards;

    public event Action<BuildingCard>? NewElementAdded;

    public void Initialize()
    {
        AnimPanelActivity.ComeAlive(SceneObject);
        if (_offers.Count > 0) return;
        foreach (var building in BuildingsPool.Buyables)
        {
            var b = building;
            Action handler = () => AddCard(b);
            b.OfferCreated += handler;
            _offers.Add((b, handler));
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var (building, handler) in _offers) building.OfferCreated -= handler;
        _offers.Clear();
        // Cards made while the panel was shut have never come alive, so they cannot let go by themselves.
        foreach (var card in _cards) card.Release();
    }

    private void AddCard(IBuyable building)
    {
        if (cardPrefab is null || content is null) return;
        var copy = SceneObject.Instantiate(cardPrefab.SceneObject, content);
        copy.SetActive(true);
        var card = copy.GetComponent<BuildingCard>()!;
        card.Init(building);
        sorter?.AddCard(card);
        _cards.Add(card);
        NewElementAdded?.Invoke(card);
    }

    /// <summary>The panel's close button (and Escape); held open while the tutorial explains it.</summary>
    public void Close()
    {
        if (!TutorialManager.TutorialIsCompleted && TutorialManager.StepIndex == StepKeepOpen) return;
        activity?.Close();
        TutorialManager.SetNewStep(StepAfterClose, true);
    }
}
