/*
 * Builds the ground, units and obstacles that the navigation tests place in the current world, so
 * a host must exist before any of these helpers is called.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Navigation.Tests;

/// <summary>Ground and units of the navigation layer on a headless host.</summary>
internal static class LayerFixture
{
    public static CustomNavMeshSurface Ground(float size = 40f, Vector3? at = null)
    {
        var o = new SceneObject("Ground");
        o.Transform.Position = at ?? Vector3.Zero;
        // The position and mesh are set before the surface component is added, so both are already
        // in place when it starts.
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(size, size);
        return o.AddComponent<CustomNavMeshSurface>();
    }

    public static CustomNavMeshAgent Unit(string name, Vector3 at, float speed = 3.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var a = o.AddComponent<CustomNavMeshAgent>();
        a.Speed = speed;
        return a;
    }

    public static CustomNavMeshObstacle Obstacle(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var obs = o.AddComponent<CustomNavMeshObstacle>();
        obs.Size = size;
        obs.CarveOnlyStationary = false;
        obs.Carving = true;
        return obs;
    }

    /// <summary>
    /// Drops the height, so a world Z ends up in the result's Y.
    /// </summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
