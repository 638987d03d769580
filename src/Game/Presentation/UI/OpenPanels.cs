using System.Runtime.CompilerServices;
using Engine;

namespace UI;

/// <summary>
/// The panels open now, in the order they opened, so Escape closes the newest one before it may
/// pause the game, and the keyboard works in the panel on top.
/// </summary>
public static class OpenPanels
{
    /// <summary>One open panel: who it is, the root of its buttons, how it asks to close, and whether it takes the arrow keys.</summary>
    public sealed record Entry(object Owner, SceneObject Root, Action Close, bool TakesArrows);

    private sealed class State
    {
        public readonly List<Entry> Open = new(4);
    }

    // Kept per world: a new world (a test, a fresh run) starts with nothing open.
    private static readonly ConditionalWeakTable<World, State> States = new();

    private static List<Entry> Current => States.GetValue(World.Current, static _ => new State()).Open;

    public static int Count => Current.Count;

    /// <summary>The newest open panel, or null.</summary>
    public static Entry? Top
    {
        get
        {
            var open = Current;
            for (var i = open.Count - 1; i >= 0; i--)
                if (!open[i].Root.IsDestroyed) return open[i];
            return null;
        }
    }

    /// <summary>Whether any open panel stops the king and so takes the arrow keys from him.</summary>
    public static bool ArrowsTaken
    {
        get
        {
            foreach (var e in Current)
                if (e.TakesArrows && !e.Root.IsDestroyed) return true;
            return false;
        }
    }

    /// <summary>Whether the owner's panel is open (closing counts as closed).</summary>
    public static bool Contains(object owner)
    {
        foreach (var e in Current)
            if (ReferenceEquals(e.Owner, owner) && !e.Root.IsDestroyed) return true;
        return false;
    }

    public static void Add(object owner, SceneObject root, Action close, bool takesArrows)
    {
        Remove(owner);
        Current.Add(new Entry(owner, root, close, takesArrows));
    }

    public static void Remove(object owner)
    {
        var open = Current;
        for (var i = open.Count - 1; i >= 0; i--)
            if (ReferenceEquals(open[i].Owner, owner)) open.RemoveAt(i);
    }

    /// <summary>Shuts every open animated panel at once, newest first, without asking it (no tutorial step is requested).</summary>
    public static void ShutAnimated()
    {
        var open = Current;
        for (var i = open.Count - 1; i >= 0; i--)
        {
            if (i >= open.Count) continue;
            if (open[i].Owner is AnimPanelActivity activity && !activity.IsDestroyed) activity.Close();
        }
    }

    /// <summary>Asks the newest open panel to close; false when none is open. A panel may refuse (a tutorial step holds it), which still counts as handled.</summary>
    public static bool CloseTopmost()
    {
        var open = Current;
        open.RemoveAll(e => e.Root.IsDestroyed);
        if (open.Count == 0) return false;
        open[^1].Close();
        return true;
    }
}
