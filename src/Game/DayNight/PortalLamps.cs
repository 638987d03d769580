using System.Numerics;
using Engine;
using Engine.Resources;
using LevelManagment;

namespace Night;

/// <summary>Two blinking lamps at the foot of every portal of the level, so a player sees where the night comes from.</summary>
public class PortalLamps : Behaviour
{
    public LevelManager? level;

    // Created after the level manager, which builds the layout when it is created.
    protected override void OnCreated()
    {
        if (level?.CurrentLevelObject is not { } root) return;
        var markers = new List<LevelMarker>();
        root.GetComponentsInChildren(markers);
        foreach (var marker in markers)
        {
            if (marker.kind != LevelBuilder.Portal) continue;
            var lamps = marker.SceneObject.AddComponent<Lights>();
            lamps.light0 = Lamp(marker.SceneObject, -2.6f);
            lamps.light1 = Lamp(marker.SceneObject, 2.6f);
        }
    }

    private static SceneObject? Lamp(SceneObject portal, float x)
    {
        if (Assets.Load<SceneObject>("Energy") is not { } template) return null;
        var lamp = SceneObject.Instantiate(template, portal.Transform);
        lamp.Name = x < 0 ? "LampLeft" : "LampRight";
        lamp.Transform.LocalPosition = new Vector3(x, 0.6f, 0f);
        lamp.Transform.LocalScale = new Vector3(1.6f);
        return lamp;
    }
}
