using Engine;
using Engine.Rendering;

namespace Night;

/// <summary>Hides the meshes of its object and everything under it while a night is on.</summary>
public class NightDisabler : Behaviour
{
    /// <summary>Gathered once when the component is created; meshes added later are not hidden.</summary>
    [DoNotCopy] public readonly List<MeshRenderer> rend = new();

    protected override void OnCreated()
    {
        SceneObject.GetComponentsInChildren(rend, includeInactive: true);
        if (NightController.IsNight) Hide();
    }

    protected override void OnEnabled()
    {
        NightController.NightStarted += Hide;
        NightController.NightEnded += Show;
        if (NightController.IsNight) Hide();
    }

    protected override void OnDisabled()
    {
        NightController.NightStarted -= Hide;
        NightController.NightEnded -= Show;
    }

    private void Hide() => SetShown(false);

    private void Show() => SetShown(true);

    private void SetShown(bool shown)
    {
        foreach (var r in rend)
            if (IsAlive(r)) r.Enabled = shown;
    }
}
