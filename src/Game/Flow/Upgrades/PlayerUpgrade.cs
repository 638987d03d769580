using System.Numerics;
using Engine;
using Engine.UI;
using Tutorial;
using Utils;

namespace Upgrade;

/// <summary>
/// The upgrade-card panel: with the game paused it offers the two upgrades with the fewest levels
/// among those still offered; a pick adds one level for free, closes the panel and resumes the game.
/// </summary>
public class PlayerUpgrade : Behaviour
{
    public const string PauseReason = "upgrade cards";
    public const int CardsShown = 2;

    public SceneObject? back;
    /// <summary>The cards, in the panel's order: ties in levels keep it.</summary>
    public Upgrades[] upgrades = [];
    /// <summary>Where the shown cards stand, left to right; a lone card takes the middle.</summary>
    public Vector2[] slots = [new(-230f, -20f), new(230f, -20f)];

    [DoNotCopy] private readonly List<Upgrades> _offer = new(4);
    // The step whose caption the panel covered, so closing brings back that one and no other.
    [DoNotCopy] private int _hiddenStep = -1;

    public bool IsOpen { get; private set; }

    /// <summary>The panel closed after a pick.</summary>
    public event Action? Picked;

    protected override void OnCreated() => Upgrades.UpgradedStaticEvent += OnUpgraded;

    protected override void OnDestroyed()
    {
        Upgrades.UpgradedStaticEvent -= OnUpgraded;
        if (IsOpen) PauseManager.Resume(PauseReason);
        IsOpen = false;
        UI.OpenPanels.Remove(this);
    }

    /// <summary>The cards the panel would show now, best first.</summary>
    public IReadOnlyList<Upgrades> Offer()
    {
        _offer.Clear();
        foreach (var u in upgrades)
            if (IsAlive(u) && u.Offered) _offer.Add(u);
        // Insertion sort: stable, so cards of equal level keep the panel's order.
        for (var i = 1; i < _offer.Count; i++)
        {
            var card = _offer[i];
            var j = i - 1;
            while (j >= 0 && _offer[j].Level > card.Level)
            {
                _offer[j + 1] = _offer[j];
                j--;
            }
            _offer[j + 1] = card;
        }
        if (_offer.Count > CardsShown) _offer.RemoveRange(CardsShown, _offer.Count - CardsShown);
        return _offer;
    }

    /// <summary>Opens the panel; with every upgrade at its cap there is nothing to pick and it stays shut.</summary>
    public bool EnableUpgradeCards()
    {
        if (IsOpen) return true;
        var offer = Offer();
        if (offer.Count == 0) return false;
        for (var i = 0; i < offer.Count; i++)
        {
            var slot = offer.Count == 1 ? new Vector2(0f, slots[0].Y) : slots[Math.Min(i, slots.Length - 1)];
            if (offer[i].SceneObject.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = slot;
            offer[i].SceneObject.SetActive(true);
        }
        if (IsAlive(back)) back!.SetActive(true);
        IsOpen = true;
        PauseManager.Pause(PauseReason);
        // On top of the open panels, so the keyboard and the pad walk the cards; the pick is owed, so
        // Escape asks nothing of it (and, being handled, does not pause the game under it either).
        UI.OpenPanels.Add(this, SceneObject, static () => { }, takesArrows: true);
        // The tutorial draws above every panel; its caption would sit on the cards it cannot point at.
        if (TutorialManager.CurrentPart is { } part && IsAlive(part) && part.SceneObject.ActiveSelf)
        {
            _hiddenStep = TutorialManager.StepIndex;
            TutorialManager.Pause(_hiddenStep);
        }
        return true;
    }

    public void DisableUpgradeCards()
    {
        var wasOpen = IsOpen;
        IsOpen = false;
        UI.OpenPanels.Remove(this);
        PauseManager.Resume(PauseReason);
        if (IsAlive(back)) back!.SetActive(false);
        foreach (var u in upgrades)
            if (IsAlive(u)) u.SceneObject.SetActive(false);
        if (_hiddenStep >= 0)
        {
            TutorialManager.Resume(_hiddenStep);
            _hiddenStep = -1;
        }
        if (wasOpen) Picked?.Invoke();
    }

    private void OnUpgraded() => DisableUpgradeCards();
}
