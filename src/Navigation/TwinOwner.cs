using Engine;

namespace Navigation;

/// <summary>
/// Base of the scene components whose hidden twin is a child object (surfaces and obstacles): finds the
/// twin among the direct children, revives it or makes it when enabled, and retires it when disabled.
/// The twin keeps its object while retired, so enabling again costs no new object.
/// </summary>
public abstract class TwinOwner<TTwin> : CustomBehaviour where TTwin : CustomBehaviour, new()
{
    [DoNotCopy] private TTwin? _twin;
    [DoNotCopy] private string? _namesFor, _hiddenName, _unusedName;

    protected TTwin? Twin
    {
        get
        {
            if (!EngineObject.IsAlive(_twin)) _twin = this.GetComponentInImmediateChildren<TTwin>();
            return _twin;
        }
        set => _twin = value;
    }

    /// <summary>"(Hidden) " or "(Unused) " followed by this object's name, made once per name.</summary>
    private string TwinName(bool hidden)
    {
        if (_namesFor != Name)
        {
            _namesFor = Name;
            _hiddenName = "(Hidden) " + Name;
            _unusedName = "(Unused) " + Name;
        }
        return hidden ? _hiddenName! : _unusedName!;
    }

    /// <summary>Revives the twin child under its "(Hidden) " name, or makes one when there is none.</summary>
    protected void ShowTwin()
    {
        var name = TwinName(hidden: true);
        var twin = Twin;
        if (twin is not null)
        {
            twin.SceneObject.Name = name;
            twin.SceneObject.SetActive(true);
            twin.Enabled = true;
        }
        else
        {
            var o = SceneObject.CreateChild(SceneObject, name);
            o.Layer = SceneObject.Layer;
            Twin = o.AddComponent<TTwin>();
        }
    }

    /// <summary>Renames the twin "(Unused) ", deactivates and disables it.</summary>
    protected void RetireTwin()
    {
        var twin = Twin;
        if (twin is null) return;
        twin.SceneObject.Name = TwinName(hidden: false);
        twin.SceneObject.SetActive(false);
        twin.Enabled = false;
    }

    /// <summary>Destroys at once the first twin among the direct children of <paramref name="root"/>.</summary>
    protected static void DestroyTwinChild(Component root)
    {
        var twin = root.GetComponentInImmediateChildren<TTwin>();
        if (twin is not null) SceneObject.DestroyImmediate(twin.SceneObject);
    }
}
