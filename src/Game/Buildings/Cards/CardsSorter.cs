using Engine;

namespace UI;

/// <summary>
/// Keeps the cards of a panel in order: what can be bought now first (higher levels and unbought
/// buildings earlier), then the locked ones nearest to unlocking, finished cards last. With
/// <see cref="byLevel"/> the cards simply go by their level, highest first.
/// </summary>
public class CardsSorter : Behaviour
{
    public const int FinishedKey = 10000;

    public bool byLevel;

    [DoNotCopy] private readonly List<ISorteringCard> _cards = new();
    // Keys and the working order are kept between sorts: a coin change re-sorts once per card.
    [DoNotCopy] private readonly List<int> _keys = new();
    [DoNotCopy] private readonly List<ISorteringCard> _work = new();
    [DoNotCopy] private bool _dirty;

    public IReadOnlyList<ISorteringCard> Cards => _cards;

    public void AddCard(ISorteringCard card)
    {
        _cards.Add(card);
        card.Updated += MarkDirty;
    }

    protected override void OnDestroyed()
    {
        foreach (var card in _cards) card.Updated -= MarkDirty;
    }

    // A coin change refreshes every card and each raises Updated; one sort before the next layout is enough.
    private void MarkDirty() => _dirty = true;

    // A shut panel gets no frame callbacks: what changed meanwhile is sorted as it opens, before it is drawn.
    protected override void OnEnabled()
    {
        if (_dirty) Sort();
    }

    protected override void OnAfterUpdate()
    {
        if (!_dirty) return;
        _dirty = false;
        Sort();
    }

    /// <summary>The sort key of a card: 10000 when finished, else m × s × b (see the class notes).</summary>
    public static int KeyOf(ISorteringCard card)
    {
        if (card.MaxLevel) return FinishedKey;
        var m = Math.Clamp(card.MinLevel, 2, FinishedKey - 2);
        var s = card.LevelRequired ? 1 : -1;
        var b = card.Bought ? 1 : 2;
        return m * s * b;
    }

    public void Sort()
    {
        _dirty = false;
        foreach (var card in _cards)
            if (!card.IsInited) return;

        _work.Clear();
        _work.AddRange(_cards);
        _keys.Clear();
        foreach (var card in _work) _keys.Add(byLevel ? card.MinLevel : KeyOf(card));
        StableInsertionSort(_work, _keys);
        // Ascending by level and then reversed: the highest level first, and among equals the later card first.
        if (byLevel) _work.Reverse();

        _cards.Clear();
        _cards.AddRange(_work);
        for (var i = 0; i < _cards.Count; i++)
            if (EngineObject.IsAlive(_cards[i].Transform)) _cards[i].Transform.SetSiblingIndex(i);
    }

    // Stable and allocation-free; panels hold tens of cards, not thousands.
    private static void StableInsertionSort(List<ISorteringCard> items, List<int> keys)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var key = keys[i];
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
    }
}
