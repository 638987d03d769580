using System.Globalization;
using Buildings.Types;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using R3;
using Tutorial;
using UI;
using Units.Allies;
using Utils;

namespace Upgrade.BuildingsUpgradeSystem;

/// <summary>The upgrade panel of a barrack: a live copy of one of its units cheering on upgrades, the unit count and the unit's stats.</summary>
public class UnitUpgradePanel : UpgradePanel
{
    internal const int StepShown = 15, StepHidden = 14;
    public const float StepResumeDelay = 0.5f;
    public static readonly int HappyHash = AnimIds.Of("Happy");

    public static UnitUpgradePanel? Instance { get; private set; }

    public AnimatorController? allyIdleAnim;
    /// <summary>Where the demo stands; it is made beside this, under the same parent.</summary>
    public Transform? demoExampleUnit;
    public Label? unitCountText, unitNameText, levelText;

    [DoNotCopy] private Animator? _anim;

    public Animator? DemoAnimator => _anim;

    public override void Initialize()
    {
        base.Initialize();
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public override void UpgradeClicked()
    {
        if (Upgradeable is null) return;
        Upgradeable.Upgrade();
        _anim?.SetTrigger(HappyHash);
        levelUpFX?.Play();
        if (TutorialManager.TutorialIsCompleted) return;
        TutorialManager.SetNewStep(StepShown, true);
        TutorialManager.SetNewStep(StepHidden, false);
        GameTime.After(StepResumeDelay).Subscribe(_ => TutorialManager.Resume(StepHidden)).AddTo(this);
    }

    public override void UpdateDemoVisual()
    {
        ReleaseDemo();
        _anim = null;
        if (Upgradeable is null || demoExampleUnit is null) return;
        var source = Upgradeable.DemoVisual ?? (Upgradeable is Barrack b ? BarrackSquad.UnitTemplate(b) : null);
        if (source is not null)
        {
            DemoVisual = StrippedCopy(source, demoExampleUnit);
            _anim = DemoVisual.GetComponentInChildren<Animator>(includeInactive: true);
            if (_anim is not null && allyIdleAnim is not null) _anim.Controller = allyIdleAnim;
        }
        UpdateUnitTexts();
    }

    /// <summary>
    /// A copy of <paramref name="source"/> at <paramref name="spot"/> with only its model and animator:
    /// everything else (the game's behaviours, navigation agents, colliders, its health bar and
    /// sounds) is taken out before it comes alive, so the copy never joins the fight, the target lists
    /// or the walkable world. It shows only in previews.
    /// </summary>
    public static SceneObject StrippedCopy(SceneObject source, Transform spot)
    {
        var holder = new SceneObject("DemoHolder");
        holder.SetActive(false);
        var copy = SceneObject.Instantiate(source, holder.Transform);
        var parts = new List<Component>();
        copy.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var c in parts)
            if (IsStripped(c)) Component.DestroyImmediate(c);
        copy.Transform.SetParent(spot.Parent, worldPositionStays: false);
        copy.Transform.Position = spot.Position;
        copy.Transform.Rotation = spot.Rotation;
        copy.Name = source.Name;
        UICamera.ShowInPreviewOnly(copy);
        SceneObject.DestroyImmediate(holder);
        copy.SetActive(true);
        return copy;
    }

    private static bool IsStripped(Component c)
        => c is NavAgent or Collider || (c is Behaviour && c is not (Animator or MeshRenderer));

    private void UpdateUnitTexts()
    {
        if (Upgradeable is not Barrack barrack) return;
        var current = BarrackSquad.CurrentUnitCount(barrack);
        var d = barrack.NextUnitCount - current;
        if (unitCountText is not null)
        {
            var text = current.ToString(CultureInfo.InvariantCulture);
            if (d > 0) text += (" +" + d.ToString(CultureInfo.InvariantCulture)).ChangeColorAndSize(IncrementGreen, unitCountText.FontSize * 0.8f);
            unitCountText.Text = text;
        }
        if (unitNameText is not null) unitNameText.Text = BarrackSquad.UnitName(barrack);
        if (levelText is not null) levelText.Text = (barrack.Levels.level - barrack.MinLevel + 1).ToString(CultureInfo.InvariantCulture);
    }
}
