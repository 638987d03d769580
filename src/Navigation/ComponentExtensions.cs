using Engine;

namespace Navigation;

public static class ComponentExtensions
{
    /// <summary>The first such component on a direct child (active or not), in child order; grandchildren are not searched.</summary>
    public static T? GetComponentInImmediateChildren<T>(this Component component) where T : class
    {
        var t = component.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>One such component per direct child at most, in child order.</summary>
    public static T[] GetComponentsInImmediateChildren<T>(this Component component) where T : class
    {
        var t = component.Transform;
        var list = new List<T>();
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject.GetComponent<T>();
            if (c is not null) list.Add(c);
        }
        return list.ToArray();
    }
}
