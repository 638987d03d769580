/*
 * Builds the ground, walls and agents that the navigation tests share, as scene objects in the
 * current world. A HeadlessHost has to be open first, and Nav looks up World.Current on each read,
 * so it follows the host of the running test.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;

namespace Engine.Tests.Navigation;

/// <summary>Small worlds built from flat ground and carving boxes.</summary>
internal static class NavFixture
{
    public static NavSurface Ground(Vector3 centre, float width, float depth)
    {
        var o = new SceneObject("Ground");
        o.Transform.Position = centre;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(width, depth);
        // Added last, when position and mesh are already in place.
        return o.AddComponent<NavSurface>();
    }

    public static NavObstacle Wall(Vector3 centre, Vector3 size, bool carving = true)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = centre;
        var obs = o.AddComponent<NavObstacle>();
        obs.Size = size;
        // Otherwise the obstacle would first have to stand still for a time, and tests query right
        // after building it.
        obs.CarveOnlyStationary = false;
        obs.Carving = carving;
        return obs;
    }

    public static NavAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var o = new SceneObject("Agent");
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        return a;
    }

    public static NavigationWorld Nav => World.Current.GetModule<NavigationWorld>();

    /// <summary>
    /// Drops the height: the result's Y is the world's Z.
    /// </summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
