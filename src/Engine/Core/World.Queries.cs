/*
 * Searches walk each loaded scene's root list in scene order and descend from each root, so the
 * first match depends on hierarchy order. Templates stay out of the root lists and are not found.
 * An object queued for destruction can still be returned until it is actually removed.
 */
namespace Engine;

/// <summary>Finding objects and components across the loaded scenes.</summary>
public sealed partial class World
{
    /// <summary>Every component of a type in every loaded scene (persistent objects last), in hierarchy order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = true) where T : class
    {
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
                root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Skips inactive objects unless asked, the opposite default to FindAll; null means no root's
    /// subtree held a match.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
            {
                var found = FindIn(root, tag, byTag: true);
                if (found is not null) return found;
            }
        return null;
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
            {
                var found = FindIn(root, name, byTag: false);
                if (found is not null) return found;
            }
        return null;
    }

    // No delegate: camera lookups may run every frame.
    private static SceneObject? FindIn(SceneObject obj, string key, bool byTag)
    {
        // An inactive object ends the search of its whole branch, so its children are not visited.
        if (!obj.ActiveInHierarchyField) return null;
        // Testing the object before its children makes a parent win over a matching descendant;
        // names compare exactly, case included.
        if (byTag ? obj.CompareTag(key) : obj.Name == key) return obj;
        foreach (var c in obj.Transform.ChildList)
        {
            var f = FindIn(c.SceneObject, key, byTag);
            if (f is not null) return f;
        }
        return null;
    }
}
