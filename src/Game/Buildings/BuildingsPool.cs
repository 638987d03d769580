using Engine;

namespace Buildings;

/// <summary>
/// The buyable buildings of the scene, listed once when the pool is created: every building placed
/// under the pool's object and active then, in hierarchy order. Menus read the list.
/// </summary>
[ExecutionOrder(-50)]
public class BuildingsPool : Behaviour
{
    public static IBuyable[] Buyables { get; private set; } = [];

    protected override void OnCreated()
    {
        var found = new List<IBuyable>();
        Collect(SceneObject, found);
        Buyables = found.ToArray();
    }

    // Left set, the class-wide list would keep the unloaded scene's buildings alive.
    protected override void OnDestroyed()
    {
        if (Buyables.Length > 0 && Buyables[0] is Component { SceneObject: var o } && o.Scene == SceneObject.Scene) Buyables = [];
    }

    private static void Collect(SceneObject obj, List<IBuyable> into)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components)
            if (c is IBuyable b) into.Add(b);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
    }
}
