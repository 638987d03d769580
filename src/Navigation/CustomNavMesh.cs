/*
 * Keeps the offset between the visible world and its hidden counterpart, and translates navigation
 * queries between the two. The static properties go through Instance, which finds or makes the one
 * settings component, and a setter that really changes a value stores it and then runs the
 * matching callback list. Queries add the offset to their input and subtract it from the hit. Code
 * that is letting go uses Existing instead, so that teardown makes no new singleton. Destroying
 * the component while its scene stays loaded switches off the surfaces, obstacles and agents it
 * finds.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Navigation;

/// <summary>
/// One per scene: the settings of the hidden world (its offset from the visible one and whether its
/// twins are drawn), and the notifications the twins listen to when those change.
/// </summary>
public class CustomNavMesh : CustomBehaviour
{
    /// <summary>Whether a newly made singleton draws the twins; the game's debug switch turns it on.</summary>
    public static bool DefaultRenderHidden;

    private static CustomNavMesh? instance;
    /// <summary>
    /// World in which the cached instance was looked up; if World.Current differs, the cache is
    /// ignored and the search runs again.
    /// </summary>
    private static World? _instanceWorld;
    /// <summary>
    /// Last offset read or set, so HiddenTranslation still has an answer when Instance is null. It
    /// starts equal to the default of hiddenTranslation.
    /// </summary>
    private static Vector3 _lastTranslation = new(1000f, 0f, 0f);

    public Vector3 hiddenTranslation = new(1000f, 0f, 0f);
    public bool renderHidden = DefaultRenderHidden;
    [DoNotCopy] private Material? hiddenSurfaceMaterial, hiddenAgentMaterial, hiddenBlockingAgentMaterial, hiddenObstacleMaterial;
    /// <summary>
    /// Frame in which OnCustomAwake ran, -1 before that. OnCustomDestroy compares it to leave the
    /// other components alone when the singleton dies in its frame of birth.
    /// </summary>
    [DoNotCopy] private long _createdFrame = -1;

    [DoNotCopy] private readonly CallbackList m_onHiddenTranslationUpdate = new();
    [DoNotCopy] private readonly CallbackList m_onRenderHiddenUpdate = new();

    /// <summary>The scene's singleton: found, or made when the active scene is loaded; null otherwise.</summary>
    public static CustomNavMesh? Instance
    {
        get
        {
            if (EngineObject.IsAlive(instance) && !instance!.MarkedGone && _instanceWorld == World.Current) return instance;
            instance = null;
            _instanceWorld = World.Current;
            // Inactive objects are searched too, so a switched-off singleton is reused and not
            // doubled.
            var found = World.Current.FindFirst<CustomNavMesh>(includeInactive: true);
            if (found is not null && !found.MarkedGone)
            {
                instance = found;
                return found;
            }
            if (!SceneManager.ActiveScene.IsLoaded) return null;
            var o = new SceneObject(nameof(CustomNavMesh) + " (Singleton)");
            o.Transform.SetAsFirstSibling();
            instance = o.AddComponent<CustomNavMesh>();
            return instance;
        }
    }

    private bool MarkedGone => IsDestroyed || SceneObject.IsDestroyed;

    /// <summary>The singleton if one is alive; never makes one (used when letting go of subscriptions).</summary>
    internal static CustomNavMesh? Existing
        => EngineObject.IsAlive(instance) && !instance!.MarkedGone && _instanceWorld == World.Current ? instance : null;

    internal int HandlerCount => m_onRenderHiddenUpdate.Count + m_onHiddenTranslationUpdate.Count;

    internal static void Unsubscribe(Action? renderHidden, Action? translation)
    {
        // Going through Instance here could create a singleton in the middle of teardown just to
        // remove a handler from it.
        var i = Existing;
        if (i is null) return;
        i.m_onRenderHiddenUpdate.Remove(renderHidden);
        i.m_onHiddenTranslationUpdate.Remove(translation);
    }

    public static Vector3 HiddenTranslation
    {
        get
        {
            var i = Instance;
            if (i is not null) _lastTranslation = i.hiddenTranslation;
            return _lastTranslation;
        }
        set
        {
            var i = Instance;
            // A nearly equal value is dropped without notice, so listeners run only for a real
            // shift. Writing the hiddenTranslation field directly skips the notification
            // altogether.
            if (i is null || NavigationLayer.ApproximatelyEqual(i.hiddenTranslation, value)) return;
            i.hiddenTranslation = value;
            _lastTranslation = value;
            // Invoked last, because handlers that read HiddenTranslation must already get the new
            // offset.
            i.m_onHiddenTranslationUpdate.Invoke();
        }
    }

    public static bool RenderHidden
    {
        get => Instance?.renderHidden ?? DefaultRenderHidden;
        set
        {
            var i = Instance;
            if (i is null || i.renderHidden == value) return;
            i.renderHidden = value;
            i.m_onRenderHiddenUpdate.Invoke();
        }
    }

    public static event Action onHiddenTranslationUpdate
    {
        // The handler lists belong to the instance: subscribing may create the singleton, does
        // nothing when there is none, and does not carry over to a later singleton.
        add { var i = Instance; i?.m_onHiddenTranslationUpdate.Add(value); }
        remove { var i = Instance; i?.m_onHiddenTranslationUpdate.Remove(value); }
    }

    public static event Action onRenderHiddenUpdate
    {
        add { var i = Instance; i?.m_onRenderHiddenUpdate.Add(value); }
        remove { var i = Instance; i?.m_onRenderHiddenUpdate.Remove(value); }
    }

    /// <summary>
    /// The material getters need a singleton that exists or can be made, since they cache into its
    /// fields. A new singleton therefore loads its materials again on first use.
    /// </summary>
    public static Material HiddenSurfaceMaterial => Cached(ref Instance!.hiddenSurfaceMaterial, NavigationLayer.HiddenSurfaceMaterialName);
    public static Material HiddenAgentMaterial => Cached(ref Instance!.hiddenAgentMaterial, NavigationLayer.HiddenAgentMaterialName);
    public static Material HiddenBlockingAgentMaterial => Cached(ref Instance!.hiddenBlockingAgentMaterial, NavigationLayer.HiddenBlockingAgentMaterialName);
    public static Material HiddenObstacleMaterial => Cached(ref Instance!.hiddenObstacleMaterial, NavigationLayer.HiddenObstacleMaterialName);

    private static Material Cached(ref Material? slot, string name) => slot ??= NavigationLayer.LoadMaterial(name);

    /// <summary>The engine's nearest-point query in the hidden world, answered in visible-world coordinates.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavHit hit, float maxDistance, int areaMask)
    {
        var t = HiddenTranslation;
        // With the offset (1000, 0, 0), a source at (5, 0, 3) is searched at (1005, 0, 3), and a
        // hit at (1006, 0, 3) comes back as (6, 0, 3). The subtraction also runs when nothing is
        // found, so check the result before using the position.
        var found = NavQuery.FindNearest(sourcePosition + t, out hit, maxDistance, areaMask);
        hit.Position -= t;
        return found;
    }

    /// <summary>The engine's ray query in the hidden world, answered in visible-world coordinates.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavHit hit, int areaMask)
    {
        var t = HiddenTranslation;
        var blocked = NavQuery.Trace(sourcePosition + t, targetPosition + t, out hit, areaMask);
        hit.Position -= t;
        return blocked;
    }

    protected override void OnCustomAwake()
    {
        _createdFrame = Time.FrameCount;
        NavigationLayer.Setup();
        // The first component to wake claims the slot; a later one leaves a living instance of the
        // same world in place.
        if (instance is null || !EngineObject.IsAlive(instance) || _instanceWorld != World.Current)
        {
            instance = this;
            _instanceWorld = World.Current;
        }
    }

    protected override void OnCustomDestroy()
    {
        if (instance == this) instance = null;
        var scene = SceneObject.Scene;
        // When the scene is already unloading, its components go with it and need no switching
        // off.
        if (scene is null || !scene.IsLoaded || Time.FrameCount == _createdFrame) return;
        Log.Warning("CustomNavMesh singleton instance is being destroyed. Disabling all dependant components.", this);
        var surfaces = new List<CustomNavMeshSurface>();
        World.Current.FindAll(surfaces);
        // Disabling, not destroying, lets each component hide its own twin through its disable
        // step and be enabled again later.
        foreach (var s in surfaces) s.Enabled = false;
        var obstacles = new List<CustomNavMeshObstacle>();
        World.Current.FindAll(obstacles);
        foreach (var o in obstacles) o.Enabled = false;
        var agents = new List<CustomNavMeshAgent>();
        World.Current.FindAll(agents);
        foreach (var a in agents) a.Enabled = false;
    }
}
