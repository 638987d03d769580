using System.Numerics;
using Buildings;
using Engine;
using Engine.UI;
using Night;

namespace UI;

/// <summary>
/// Keeps one screen-edge marker on every building under attack: the first hit puts it up, five quiet
/// seconds or the building's fall take it down, and the night's end clears them all.
/// </summary>
public class TakingDamageMarkersController : Behaviour
{
    public Indicator? markerPrefab;

    [DoNotCopy] private readonly List<Indicator> _markers = new();

    public IReadOnlyList<Indicator> Markers => _markers;

    protected override void OnCreated()
    {
        DestroyController.TakingDamage += OnTakingDamage;
        DestroyController.TakingDamageStopped += Remove;
        DestroyController.OnStaticDead += Remove;
        NightController.NightEnded += Clear;
    }

    protected override void OnDestroyed()
    {
        DestroyController.TakingDamage -= OnTakingDamage;
        DestroyController.TakingDamageStopped -= Remove;
        DestroyController.OnStaticDead -= Remove;
        NightController.NightEnded -= Clear;
    }

    private void OnTakingDamage(DestroyController building)
    {
        if (markerPrefab is null || IndexOf(building) >= 0) return;
        var marker = SceneObject.Instantiate(markerPrefab, Transform);
        marker.Initialization(building.Transform, 0, building.SceneObject, 0);
        marker.SceneObject.SetActive(true);
        _markers.Add(marker);
    }

    private void Remove(DestroyController building)
    {
        var i = IndexOf(building);
        if (i < 0) return;
        var marker = _markers[i];
        _markers.RemoveAt(i);
        if (IsAlive(marker)) SceneObject.Destroy(marker.SceneObject);
    }

    private void Clear()
    {
        foreach (var marker in _markers)
            if (IsAlive(marker)) SceneObject.Destroy(marker.SceneObject);
        _markers.Clear();
    }

    private int IndexOf(DestroyController building)
    {
        for (var i = 0; i < _markers.Count; i++)
            if (_markers[i].TargetObject is { } o && ReferenceEquals(o.Transform, building.Transform)) return i;
        return -1;
    }

    /// <summary>The controller over the whole of <paramref name="canvas"/>, with its marker: a red badge with a wall on it.</summary>
    public static TakingDamageMarkersController Build(SceneObject canvas)
    {
        var host = UiFactory.CreateElement(canvas, "DamageMarkers", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        host.Stretch();
        var controller = host.SceneObject.AddComponent<TakingDamageMarkersController>();

        var template = UiFactory.CreateElement(host.SceneObject, "DamageMarker", new Vector2(0.5f), Vector2.Zero, new Vector2(96f, 96f));
        var visual = UiFactory.CreateImage(template.SceneObject, "Visual", new Vector2(0.5f), Vector2.Zero, new Vector2(96f, 96f), SpriteNames.Circle,
            new Color(0.86f, 0.16f, 0.12f));
        visual.RaycastTarget = false;
        var face = UiFactory.CreateImage(visual.SceneObject, "Face", new Vector2(0.5f), Vector2.Zero, new Vector2(76f, 76f), SpriteNames.Circle, new Color(1f, 0.96f, 0.9f));
        face.RaycastTarget = false;
        var icon = UiFactory.CreateImage(visual.SceneObject, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(60f, 60f), SpriteNames.Wall);
        icon.RaycastTarget = false;
        var marker = template.SceneObject.AddComponent<Indicator>();
        marker.visual = visual.SceneObject;
        marker.percentX = 0.85f;
        marker.percentY = 0.62f;
        // Inside the row of counters at the top and the tab bar at the bottom.
        // On screen the building's own bar and smoke show the attack; the marker points the way to one out of sight.
        marker.disableWhenTargetVisible = true;
        template.SceneObject.SetActive(false);
        controller.markerPrefab = marker;
        return controller;
    }
}
