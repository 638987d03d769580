using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
using Engine.Resources;

namespace DSystem;

/// <summary>
/// The one injector of a run. When created it builds every <see cref="AutoRegistryAttribute"/> system
/// of the scanned module and loads its marked settings assets; after every scene load it fills the
/// <see cref="InjectAttribute"/> fields of the scene's components and initialises those that ask for
/// it; each frame it updates the systems that ask for it. It keeps itself across scene loads.
/// </summary>
[ExecutionOrder(-100)]
public class MainInjector : Behaviour
{
    /// <summary>The module the game's host asks the injector to scan.</summary>
    public const string GameModuleName = "Nightkeep.Game";

    private static MainInjector? _instance;
    private static World? _instanceWorld;

    /// <summary>Name of the assembly whose types are scanned for marks; set before the injector is created.</summary>
    public string ModuleName { get; set; } = GameModuleName;

    /// <summary>Narrows the scan to some of the module's types (tests keep scenarios apart with it).</summary>
    public Func<Type, bool>? TypeFilter { get; set; }

    private Dictionary<Type, object>? _instances;
    private List<IUpdatable>? _updatables;
    private SceneManagerState? _subscribedScenes;

    /// <summary>
    /// The live injector of the current run: set by the first injector created and never cleared while
    /// that run's world is current. A new world (a new run in the same process) starts without one.
    /// </summary>
    public static MainInjector? Instance => _instanceWorld is not null && _instanceWorld == World.Current ? _instance : null;

    /// <summary>True once this injector has built its registry (a self-destroyed duplicate never does).</summary>
    public bool IsConfigured => _instances is not null;

    /// <summary>
    /// Creates the injector on a new root object of the scene being built. The object starts inactive so
    /// that the module and filter are in place before the creation callback runs.
    /// </summary>
    public static MainInjector Create(string moduleName = GameModuleName, Func<Type, bool>? typeFilter = null)
    {
        var obj = new SceneObject("MainInjector");
        obj.SetActive(false);
        var injector = obj.AddComponent<MainInjector>();
        injector.ModuleName = moduleName;
        injector.TypeFilter = typeFilter;
        obj.SetActive(true);
        return injector;
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected sealed override void OnCreated()
    {
        var live = Instance;
        if (live is not null && live != this && IsAlive(live))
        {
            Engine.SceneObject.Destroy(SceneObject);
            return;
        }

        Engine.SceneObject.KeepAcrossLoads(SceneObject);
        _instance = this;
        _instanceWorld = World.Current;
        _instances = new Dictionary<Type, object>();
        _updatables = new List<IUpdatable>();

        Configure();

        _subscribedScenes = World.Current.Scenes;
        _subscribedScenes.SceneLoaded += LoadedScene;
    }

    protected sealed override void OnUpdate()
    {
        var list = _updatables;
        if (list is null) return;
        // Systems registered during the dispatch wait for the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var system = list[i];
            try { system.Update(); }
            catch (Exception e) { Log.Error($"DSystem: {system.GetType().Name}.Update threw: {e}", this); }
        }
    }

    protected sealed override void OnDestroyed()
    {
        if (_subscribedScenes is not null)
        {
            _subscribedScenes.SceneLoaded -= LoadedScene;
            _subscribedScenes = null;
        }
        if (_instances is null) return;
        // Settings assets belong to the resources, so only the systems the registry created are released.
        foreach (var (key, entry) in _instances.ToArray())
        {
            if (typeof(SettingsAsset).IsAssignableFrom(key) || entry is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Error($"DSystem: disposing {key.Name} threw: {e}", this); }
        }
    }

    private void LoadedScene(Scene scene, LoadSceneMode mode) => InjectScene();

    // ---- start-up -------------------------------------------------------------------------------

    private void Configure()
    {
        var marked = new List<(Type type, AutoRegistryAttribute mark)>();
        foreach (var type in ScanTypes())
        {
            if (!CanBeCreated(type)) continue;
            if (TypeFilter is not null && !TypeFilter(type)) continue;
            var mark = MarkOf(type);
            if (mark is not null) marked.Add((type, mark));
        }

        // OrderBy is stable: equal orders keep the module's type order.
        foreach (var (type, mark) in marked.OrderBy(m => m.mark.Order))
        {
            if (_instances!.ContainsKey(type)) continue;
            RegistrySingleton(type, mark);
        }

        var assets = 0;
        foreach (var key in _instances!.Keys)
            if (typeof(SettingsAsset).IsAssignableFrom(key)) assets++;
        Log.InfoFormat("DSystem register {0} systems and {1} scriptable objects.", _instances.Count - assets, assets);
    }

    private IEnumerable<Type> ScanTypes()
    {
        var assembly = FindModule(ModuleName);
        if (assembly is null)
        {
            Log.Error($"DSystem cannot find the module '{ModuleName}' to scan; no system is registered.", this);
            return Array.Empty<Type>();
        }
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e)
        {
            Log.Error($"DSystem could not read every type of '{ModuleName}': {e.LoaderExceptions.FirstOrDefault()?.Message}", this);
            return e.Types.Where(t => t is not null).Cast<Type>().ToArray();
        }
    }

    private static Assembly? FindModule(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (string.Equals(a.GetName().Name, name, StringComparison.Ordinal)) return a;
        try { return Assembly.Load(new AssemblyName(name)); }
        catch (Exception) { return null; }
    }

    private static bool CanBeCreated(Type type) => type is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false };

    private static AutoRegistryAttribute? MarkOf(Type type)
        => (AutoRegistryAttribute?)Attribute.GetCustomAttribute(type, typeof(AutoRegistryAttribute), inherit: true);

    // ---- registry -------------------------------------------------------------------------------

    /// <summary>True when the registry holds an entry under exactly <paramref name="type"/>.</summary>
    public bool IsRegistered(Type type) => _instances is not null && _instances.ContainsKey(type);

    /// <summary>
    /// The registered object of <paramref name="type"/>, created on demand when the type is marked.
    /// A type that is neither registered nor marked yields nothing and logs an error.
    /// </summary>
    public bool TryGetSystem(Type type, [NotNullWhen(true)] out object? system)
    {
        if (_instances is not null && _instances.TryGetValue(type, out var found))
        {
            system = found;
            return true;
        }
        system = RegistrySingleton(type);
        return system is not null;
    }

    public bool TryGetSystem<T>([NotNullWhen(true)] out T? system) where T : class
    {
        if (TryGetSystem(typeof(T), out var found) && found is T typed)
        {
            system = typed;
            return true;
        }
        system = null;
        return false;
    }

    /// <summary>
    /// Registers one marked class: loads it when it names a settings asset, otherwise creates it,
    /// enters it before injecting it (so systems that refer to each other share one instance),
    /// injects it with on-demand creation, initialises it and queues it for the per-frame call.
    /// </summary>
    public object? RegistrySingleton(Type type, AutoRegistryAttribute? reg = null)
    {
        if (_instances is null)
        {
            Log.Error($"DSystem cannot register {type.Name}: this injector has no registry.", this);
            return null;
        }
        // A second registration would leave two live copies of one system, both updated.
        if (_instances.TryGetValue(type, out var existing)) return existing;

        reg ??= MarkOf(type);
        if (reg is null)
        {
            Log.Error($"DSystem cannot provide {type.FullName}: it is neither registered nor marked AutoRegistry.", this);
            return null;
        }
        if (!string.IsNullOrEmpty(reg.NameScriptable)) return RegisterScriptable(type, reg.NameScriptable);

        if (!CanBeCreated(type))
        {
            Log.Error($"DSystem cannot create {type.FullName}: it is abstract, generic or not a class.", this);
            return null;
        }
        object instance;
        try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e)
        {
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error($"DSystem cannot create {type.FullName}: {cause.Message}", this);
            return null;
        }

        _instances[instance.GetType()] = instance;
        RegistryInjection(instance, isSystem: true);
        if (instance is IInitializable initializable)
        {
            try { initializable.Initialize(); }
            catch (Exception e) { Log.Error($"DSystem: {type.Name}.Initialize threw: {e}", this); }
        }
        if (instance is IUpdatable updatable) _updatables!.Add(updatable);
        return instance;
    }

    /// <summary>Loads the settings asset <paramref name="name"/> and registers it under <paramref name="type"/>.</summary>
    public object? RegisterScriptable(Type type, string name)
    {
        if (_instances is null)
        {
            Log.Error($"DSystem cannot register {type.Name}: this injector has no registry.", this);
            return null;
        }
        var asset = Assets.Load(name, type);
        if (asset is null)
        {
            Log.Warning("No find " + name + " of type " + type.Name + " scriptable instance!", this);
            return null;
        }
        _instances[type] = asset;
        return asset;
    }

    // ---- injection ------------------------------------------------------------------------------

    /// <summary>
    /// Injects <paramref name="instance"/> by its run-time type, then initialises it when it implements
    /// <see cref="IDisableInitialize"/>. Objects taken from a pool use this to be set up like scene objects.
    /// </summary>
    public void RegistryInjection(object instance, bool isSystem)
    {
        if (instance is null)
        {
            Log.Error("DSystem cannot inject a missing object.", this);
            return;
        }
        Inject(instance.GetType(), instance, isSystem);
        if (instance is IDisableInitialize initialize)
        {
            try { initialize.Initialize(); }
            catch (Exception e) { Log.Error($"DSystem: {instance.GetType().Name}.Initialize threw: {e}", this); }
        }
    }

    /// <summary>
    /// Fills the marked fields that <paramref name="type"/> itself declares, after those of its base
    /// classes. Only the fields of the type asked for may create systems on demand.
    /// </summary>
    public void Inject(Type type, object instance, bool systemInjection)
    {
        if (instance is null || !type.IsInstanceOfType(instance))
        {
            Log.Error($"DSystem cannot inject {type.Name} fields into {instance?.GetType().Name ?? "nothing"}.", this);
            return;
        }
        InjectLevel(type, instance, systemInjection);
    }

    private void InjectLevel(Type type, object instance, bool systemInjection)
    {
        if (IsRootType(type)) return;
        if (type.BaseType is { } baseType) InjectLevel(baseType, instance, systemInjection: false);

        foreach (var field in InjectionCache.FieldsOf(type))
        {
            var fieldType = field.FieldType;
            object? value;
            if (typeof(Component).IsAssignableFrom(fieldType))
                value = instance is Behaviour owner ? FindActiveInChildren(owner.SceneObject, fieldType) : null;
            else if (_instances is not null && _instances.TryGetValue(fieldType, out var entry))
                value = entry;
            else if (systemInjection)
                value = RegistrySingleton(fieldType);
            else
                continue;
            field.SetValue(instance, value);
        }
    }

    private static bool IsRootType(Type type)
        => type == typeof(object) || type == typeof(Behaviour) || type == typeof(Component) || type == typeof(EngineObject);

    private static Component? FindActiveInChildren(SceneObject obj, Type type)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return null;
        return FindBelow(obj, type);
    }

    private static Component? FindBelow(SceneObject obj, Type type)
    {
        var own = obj.GetComponent(type);
        if (own is not null) return own;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var found = FindBelow(child, type);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- scene pass -----------------------------------------------------------------------------

    /// <summary>
    /// Injects every marked component of every loaded scene (inactive and persistent objects included)
    /// and initialises every enabled <see cref="IDisableInitialize"/> component.
    /// </summary>
    public void InjectScene()
    {
        // A fresh list: an initialiser may load a scene at once and start a nested pass.
        var components = new List<Behaviour>();
        World.Current.FindAll(components, includeInactive: true);
        var injected = 0;
        var inited = 0;
        foreach (var component in components)
        {
            if (component.IsDestroyed) continue;
            var type = component.GetType();
            if (InjectionCache.IsMarked(type))
            {
                try
                {
                    InjectLevel(type, component, systemInjection: false);
                    injected++;
                }
                catch (Exception e) { Log.Error($"DSystem: injecting {type.Name} on '{component.Name}' failed: {e}", component); }
            }
            if (component is IDisableInitialize initialize && component.Enabled)
            {
                try
                {
                    initialize.Initialize();
                    inited++;
                }
                catch (Exception e) { Log.Error($"DSystem: {type.Name}.Initialize on '{component.Name}' threw: {e}", component); }
            }
        }
        Log.InfoFormat("DSystem inject to {0} and inited {1} objects.", injected, inited);
    }
}

/// <summary>What injection needs to know of a type, read once per type.</summary>
internal static class InjectionCache
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();
    private static readonly Dictionary<Type, bool> Marked = new();

    public static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var fields)) return fields;
            fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.IsDefined(typeof(InjectAttribute), inherit: false))
                .ToArray();
            Fields[type] = fields;
            return fields;
        }
    }

    public static bool IsMarked(Type type)
    {
        lock (Marked)
        {
            if (Marked.TryGetValue(type, out var marked)) return marked;
            marked = Attribute.IsDefined(type, typeof(InjectAttribute), inherit: true);
            Marked[type] = marked;
            return marked;
        }
    }
}
