using Engine;
using Engine.Rendering;

namespace Navigation;

/// <summary>
/// Base of the hidden-world twins. Every twin follows the singleton's translation and visibility and
/// its owner's notifications, and registers for them exactly once; the handlers are kept so that
/// letting go removes exactly what was added, and subscribing again allocates nothing.
/// </summary>
public abstract class HiddenTwin : CustomBehaviour
{
    [DoNotCopy] private bool subscribed;
    [DoNotCopy] private Action? _updatePosition, _updateVisibility;

    /// <summary>Whether the twin has an owner to follow (looking it up if need be).</summary>
    protected abstract bool HasOwner { get; }

    public abstract void UpdatePosition();
    public abstract void UpdateVisibility();

    /// <summary>The one handler instance for <see cref="UpdatePosition"/>, shared with the owner's subscriptions.</summary>
    protected Action PositionHandler => _updatePosition ??= UpdatePosition;

    /// <summary>Registers for the owner's notifications; called once, with the owner known.</summary>
    protected abstract void SubscribeToOwner();

    /// <summary>Removes what <see cref="SubscribeToOwner"/> added, from the owner last linked.</summary>
    protected abstract void UnsubscribeFromOwner();

    public void TrySubscribe()
    {
        if (subscribed || !HasOwner) return;
        subscribed = true;
        _updateVisibility ??= UpdateVisibility;
        SubscribeToOwner();
        CustomNavMesh.onRenderHiddenUpdate += _updateVisibility;
        CustomNavMesh.onHiddenTranslationUpdate += PositionHandler;
    }

    public void TryUnsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        UnsubscribeFromOwner();
        CustomNavMesh.Unsubscribe(_updateVisibility, _updatePosition);
    }
}

/// <summary>
/// A twin that lives on a child object of its owner (surfaces and obstacles): it finds the owner on its
/// parent, removes itself when orphaned, and stays under the owner at the hidden translation.
/// </summary>
public abstract class HiddenChildTwin<TOwner> : HiddenTwin where TOwner : Behaviour
{
    [DoNotCopy] private TOwner? owner;

    protected TOwner? Owner
    {
        get
        {
            if (!EngineObject.IsAlive(owner)) owner = Transform.Parent?.SceneObject.GetComponent<TOwner>();
            return owner;
        }
        set => owner = value;
    }

    /// <summary>The owner last linked, without looking one up; what unsubscribing must let go of.</summary>
    protected TOwner? LinkedOwner => owner;

    protected override bool HasOwner => Owner is not null;

    /// <summary>The material a newly added renderer of this twin gets.</summary>
    protected abstract Material TwinMaterial { get; }

    /// <summary>Switches on the twin's engine component and brings its shape in line with the owner.</summary>
    protected abstract void RefreshFromOwner();

    public override void UpdateVisibility()
    {
        if (Owner is null) return;
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = CustomNavMesh.RenderHidden;
    }

    public override void UpdatePosition()
    {
        if (Owner is not { } c) return;
        Transform.Position = c.Transform.Position + CustomNavMesh.HiddenTranslation;
        Transform.HasChanged = false;
    }

    protected override void OnCustomEnable()
    {
        var c = Owner;
        if (c is null)
        {
            // An orphan twin left behind in a scene removes itself.
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        if (!c.Enabled)
        {
            SceneObject.SetActive(false);
            return;
        }
        GetOrAddComponent<MeshFilter>();
        var r = SceneObject.GetOrAddComponent<MeshRenderer>(out var added);
        if (added)
        {
            r.Material = TwinMaterial;
            r.CastShadows = false;
        }
        RefreshFromOwner();
        UpdateVisibility();
        UpdatePosition();
        TrySubscribe();
    }

    protected override void OnCustomDisable() => TryUnsubscribe();

    protected override void OnCustomStart() => TrySubscribe();

    protected override void OnCustomUpdate()
    {
        if (!Transform.HasChanged || Owner is not { } c) return;
        if (Transform.Parent != c.Transform) Transform.SetParent(c.Transform, worldPositionStays: true);
        UpdatePosition();
    }
}
