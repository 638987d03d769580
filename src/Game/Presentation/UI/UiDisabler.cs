using Engine;
using Engine.UI;

namespace UI;

/// <summary>A tool for taking clean shots of a scene: makes every UI graphic under it fully transparent.</summary>
public class UiDisabler : Behaviour
{
    public void DisableAllUI()
    {
        foreach (var g in GetComponentsInChildren<Graphic>(includeInactive: true)) g.Alpha = 0f;
    }
}
