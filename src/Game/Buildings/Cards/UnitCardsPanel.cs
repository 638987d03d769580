using Buildings;
using Buildings.Types;
using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
using R3;
using Tutorial;

namespace UI;

/// <summary>The units tab's panel: one card per bought barrack, a new one each time a barrack is bought.</summary>
[Inject]
public class UnitCardsPanel : Behaviour, IDisableInitialize
{
    internal const int StepKeepOpen = 12;

    public UnitCardElement? elementPrefab;
    public Transform? grid;
    public CardsSorter? sorter;
    public AnimPanelActivity? activity;
    /// <summary>Shown while there is no card yet: says how the panel fills.</summary>
    public SceneObject? emptyNotice;

    [DoNotCopy] private UnitCardElement?[] _elements = [];
    [DoNotCopy] private int _boughtBarracks;
    [DoNotCopy] private readonly List<(Barrack barrack, Action handler)> _waiting = new();
    [DoNotCopy] private bool _initialized;

    /// <summary>One slot per barrack of the scene, filled in the order the cards are made.</summary>
    public UnitCardElement?[] Elements => _elements;

    public event Action<UnitCardElement>? NewElementAdded;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        AnimPanelActivity.ComeAlive(SceneObject);
        // One frame later: the buildings have started and read their saved flags by then.
        GameTime.AfterFrames(1).Subscribe(_ => MakeCards()).AddTo(this);
    }

    private void MakeCards()
    {
        var barracks = new List<Barrack>();
        foreach (var b in BuildingsPool.Buyables)
            if (b is Barrack barrack) barracks.Add(barrack);
        _elements = new UnitCardElement?[barracks.Count];
        emptyNotice?.SetActive(true);
        foreach (var barrack in barracks)
        {
            if (barrack.Bought)
            {
                AddCard(barrack);
                continue;
            }
            var b = barrack;
            Action handler = () => DataOnOnBought(b);
            b.OnBuy += handler;
            _waiting.Add((b, handler));
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var (barrack, handler) in _waiting) barrack.OnBuy -= handler;
        _waiting.Clear();
        // Cards made while the panel was shut have never come alive, so they cannot let go by themselves.
        foreach (var card in _elements) card?.Release();
    }

    public void DataOnOnBought(Barrack barrack)
    {
        // Bought once; the card must not be made again by a second notice.
        for (var i = _waiting.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_waiting[i].barrack, barrack))
            {
                barrack.OnBuy -= _waiting[i].handler;
                _waiting.RemoveAt(i);
            }
        AddCard(barrack);
    }

    private void AddCard(Barrack barrack)
    {
        if (elementPrefab is null || grid is null || _boughtBarracks >= _elements.Length) return;
        var copy = SceneObject.Instantiate(elementPrefab.SceneObject, grid);
        copy.SetActive(true);
        var card = copy.GetComponent<UnitCardElement>()!;
        _elements[_boughtBarracks] = card;
        card.Init(barrack);
        NewElementAdded?.Invoke(card);
        sorter?.AddCard(card);
        _boughtBarracks++;
        emptyNotice?.SetActive(false);
    }

    public void Close()
    {
        if (!TutorialManager.TutorialIsCompleted && TutorialManager.StepIndex == StepKeepOpen) return;
        activity?.Close();
    }
}
