/*
 * Ties scene objects to the tutorial's end. Three of the behaviours listen to the static
 * TutorialManager.TutorialCompleted: one hides its own object until then, one shows a set of
 * objects and may destroy them after a delay, one switches on particles. Since the event is static
 * and outlives a scene's objects, each unsubscribes when destroyed. PointPointer stands apart and
 * only places a copy of a prefab at its own pose.
 */
using Engine;
using Engine.Resources;
using R3;

namespace Tutorial;

/// <summary>Keeps its object hidden until the tutorial is over.</summary>
public class DisablerForTutorial : Behaviour
{
    [DoNotCopy] private bool _waiting;

    protected override void OnFirstFrame()
    {
        // Completion is step index >= part count, so before TutorialManager.Initialize supplies
        // the parts, 0 >= 0 already reads as completed.
        if (TutorialManager.TutorialIsCompleted || _waiting) return;
        _waiting = true;
        // The event holds a plain delegate, so Show still runs while this object is switched off.
        TutorialManager.TutorialCompleted += Show;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_waiting) TutorialManager.TutorialCompleted -= Show;
        _waiting = false;
    }

    private void Show()
    {
        TutorialManager.TutorialCompleted -= Show;
        _waiting = false;
        if (IsAlive(SceneObject)) SceneObject.SetActive(true);
    }
}

/// <summary>Shows its objects when the tutorial is completed (a celebration), then clears them away.</summary>
public class EnableObjectsOnComplete : Behaviour
{
    public SceneObject[] objects = [];
    public bool destroyInComplete = true;
    public float destroyTime = 1f;

    [DoNotCopy] private bool _waiting;

    protected override void OnFirstFrame()
    {
        if (TutorialManager.TutorialIsCompleted)
        {
            // With the tutorial already over there is nothing to celebrate, so the objects go at
            // once, whatever destroyInComplete says.
            foreach (var o in objects)
                if (IsAlive(o)) SceneObject.Destroy(o);
            return;
        }
        _waiting = true;
        TutorialManager.TutorialCompleted += Completed;
    }

    protected override void OnDestroyed()
    {
        if (_waiting) TutorialManager.TutorialCompleted -= Completed;
        _waiting = false;
    }

    private void Completed()
    {
        foreach (var o in objects)
        {
            if (!IsAlive(o)) continue;
            o.SetActive(true);
            var shown = o;
            // The object may be destroyed by something else during the delay, hence the second
            // IsAlive check.
            if (destroyInComplete) GameTime.After(destroyTime).Subscribe(_ => { if (IsAlive(shown)) SceneObject.Destroy(shown); }).AddTo(this);
        }
    }
}

/// <summary>The celebration when the tutorial is completed.</summary>
public class Confetti : Behaviour
{
    public SceneObject? particles;

    /// <summary>
    /// Needs no completion check: loading a finished tutorial does not raise the event, so nothing
    /// bursts.
    /// </summary>
    protected override void OnCreated() => TutorialManager.TutorialCompleted += Burst;

    protected override void OnDestroyed() => TutorialManager.TutorialCompleted -= Burst;

    private void Burst()
    {
        if (IsAlive(particles)) particles!.SetActive(true);
    }
}

/// <summary>The pointing hand every tutorial part uses, named in content.</summary>
public class PointerSettings : SettingsAsset
{
    public SceneObject? PointerPrefab { get; set; }
}

/// <summary>Puts a copy of the pointer under itself when created.</summary>
public class PointPointer : Behaviour
{
    public PointerSettings? settings;

    protected override void OnCreated()
    {
        if (settings?.PointerPrefab is not { } prefab) return;
        var copy = SceneObject.Instantiate(prefab, Transform);
        // Replaces whatever pose the prefab was authored with.
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = Transform.Rotation;
    }
}
