using System.Numerics;
using Buildings;
using Buildings.Types;
using Engine;
using Engine.Rendering;
using Pools;
using WinLose;

namespace Units.Allies;

/// <summary>
/// The squad of one bought barrack: spawns as many allies as the barrack allows at the barrack, and
/// between nights replaces the fallen and heals everyone.
/// </summary>
public class AlliesSpawner : Behaviour
{
    /// <summary>The degrees a new recruit turns on top of the pool's rotation, so it faces away from the hall.</summary>
    public const float SpawnTurn = 140f;

    /// <summary>Played at every spawn.</summary>
    public ParticleEffect? poofSpawn;

    /// <summary>The barrack's allies, living and dead; the dead stay until they are replaced.</summary>
    [DoNotCopy] public List<Unit> Units = new();

    [DoNotCopy] private Unit? _unitPrefab;
    [DoNotCopy] private int _maxUnitCount;
    [DoNotCopy] private Vector3 _spawnPos;
    [DoNotCopy] private IDestroyable? _buildingHp;
    [DoNotCopy] private Barrack? _barrack;
    [DoNotCopy] private Action? _resetUnits, _clearUnits;

    public Unit? FirstUnit => Units.Count > 0 ? Units[0] : null;
    public Unit? UnitPrefab => _unitPrefab;
    /// <summary>The size of the squad, the dead included until they are replaced.</summary>
    public int CurrentUnitCount => Units.Count;
    public IDestroyable? BuildingHp => _buildingHp;

    public void Initialization(Unit allyPrefab, int count, Vector3 spawnPosition, Barrack barrack)
    {
        _unitPrefab = allyPrefab;
        _maxUnitCount = count;
        _spawnPos = spawnPosition;
        _barrack = barrack;
        _buildingHp = barrack.Destroyable;
        SpawnUnits();
    }

    public void SpawnUnits()
    {
        ClearUnits();
        for (var i = 0; i < _maxUnitCount; i++) SpawnUnit();
    }

    /// <summary>Every ally of the squad leaves at once, without its death animation.</summary>
    public void ClearUnits()
    {
        foreach (var u in Units) u.Die(false, true);
        Units.Clear();
    }

    /// <summary>The fallen are replaced by fresh recruits and everyone is healed.</summary>
    public void ResetUnits()
    {
        var dead = Units.RemoveAll(static u => u.IsDead);
        for (var i = 0; i < dead; i++) SpawnUnit();
        foreach (var u in Units) u.ResetHp();
    }

    public void AddUnit() => SpawnUnit();

    public void SpawnUnit()
    {
        if (_unitPrefab is null || _barrack is null) return;
        var s = RandomNumbers.OnUnitSphere;
        var unit = UnitPool.GetUnit(_unitPrefab, _spawnPos + new Vector3(s.X, 0f, s.Z));
        unit.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpawnTurn * MathF.PI / 180f);
        Units.Add(unit);
        poofSpawn?.Play();
        if (unit is Ally ally) ally.InitBarrack(_barrack);
        unit.Initialization();
    }

    protected override void OnCreated()
    {
        _resetUnits = ResetUnits;
        _clearUnits = ClearUnits;
    }

    protected override void OnEnabled()
    {
        WinPanel.Closed += _resetUnits;
        LosePanelUI.Closed += _resetUnits;
        WinLoseManager.TutorialCompleted += _clearUnits;
    }

    protected override void OnDisabled()
    {
        WinPanel.Closed -= _resetUnits;
        LosePanelUI.Closed -= _resetUnits;
        WinLoseManager.TutorialCompleted -= _clearUnits;
    }
}
