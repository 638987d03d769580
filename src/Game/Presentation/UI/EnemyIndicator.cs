using Engine;
using R3;
using Units.Enemies.EnemySpawn;

namespace UI;

/// <summary>Shows a marker at a portal for a few seconds when a wave starts to come out of it.</summary>
public class EnemyIndicator : Behaviour
{
    private const float ShowSeconds = 3f;

    public Indicator? markerPrefab;

    private Indicator? _marker;

    protected override void OnCreated() => EnemySpawner.SpawnStarted += OnSpawnStarted;

    protected override void OnDestroyed() => EnemySpawner.SpawnStarted -= OnSpawnStarted;

    private void OnSpawnStarted(bool hasBoss, Transform portal)
    {
        if (markerPrefab is null) return;
        var marker = SceneObject.Instantiate(markerPrefab, Transform);
        _marker = marker;
        marker.Initialization(portal, 1, portal.SceneObject, 0);
        marker.SceneObject.SetActive(true);
        HideLater(marker);
    }

    public void EnableMarker()
    {
        if (!IsAlive(_marker)) return;
        _marker!.SceneObject.SetActive(true);
        HideLater(_marker);
    }

    public void DisableMarker() => Remove(_marker);

    // Each timer removes the marker it was started for, so when two portals open together every
    // marker still goes three seconds after it appeared, not just the last one remembered.
    private void HideLater(Indicator marker) => GameTime.After(ShowSeconds).Subscribe(_ => Remove(marker)).AddTo(this);

    private void Remove(Indicator? marker)
    {
        if (!IsAlive(marker)) return;
        marker!.SceneObject.SetActive(false);
        SceneObject.Destroy(marker.SceneObject);
        if (ReferenceEquals(marker, _marker)) _marker = null;
    }
}
