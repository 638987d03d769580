using Engine;
using Progress;

namespace Buildings;

/// <summary>
/// The saved record of one building: its level and bought flag, kept in the preference store under
/// its fixed id. Nothing is cached, so every reader sees what the store holds.
/// </summary>
public sealed class BuildingData : Component
{
    /// <summary>The building's GUID; saved progress refers to it, so it never changes once authored.</summary>
    public string _id = "";

    /// <summary>Raised each time <see cref="Bought"/> is set to true.</summary>
    public event Action? OnBuy;

    // The keys are made once per id: building them on every read would allocate whenever the king
    // rides over a plot.
    [DoNotCopy] private string? _keysFor;
    [DoNotCopy] private IntKey _levelKey;
    [DoNotCopy] private BoolKey _boughtKey;

    public int Level
    {
        get => LevelKey.Read();
        set => LevelKey.Write(value);
    }

    public bool Bought
    {
        get => BoughtKey.Read();
        set
        {
            BoughtKey.Write(value);
            if (value) OnBuy?.Invoke();
        }
    }

    private IntKey LevelKey
    {
        get
        {
            RefreshKeys();
            return _levelKey;
        }
    }

    private BoolKey BoughtKey
    {
        get
        {
            RefreshKeys();
            return _boughtKey;
        }
    }

    private void RefreshKeys()
    {
        if (ReferenceEquals(_keysFor, _id)) return;
        _keysFor = _id;
        _levelKey = PrefsKeys.BuildingLevel(_id);
        _boughtKey = PrefsKeys.BuildingBought(_id);
    }

    /// <summary>Gives the building a new random id (an authoring tool; nothing at run time calls it).</summary>
    public void ResetId()
    {
        _id = Guid.NewGuid().ToString("D");
        Log.Info("Setting new ID on object: " + SceneObject.Name, SceneObject);
    }
}
