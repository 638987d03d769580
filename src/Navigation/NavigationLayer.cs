/*
 * Supplies the hidden world's materials and primitive meshes through the asset registry. Setup
 * fills in whatever is missing, and LoadMaterial runs it on demand when a name is not found, so
 * callers need not have called Setup first.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Resources;

namespace Navigation;

/// <summary>Registers the assets the hidden world draws with (materials and built-in meshes) under their names.</summary>
public static class NavigationLayer
{
    public const string HiddenSurfaceMaterialName = "Materials/HiddenSurface";
    public const string HiddenAgentMaterialName = "Materials/HiddenAgent";
    public const string HiddenBlockingAgentMaterialName = "Materials/HiddenBlockingAgent";
    public const string HiddenObstacleMaterialName = "Materials/HiddenObstacle";

    /// <summary>Safe to call any number of times; only missing assets are registered.</summary>
    public static void Setup()
    {
        RegisterMaterial(HiddenSurfaceMaterialName, new Color(0.35f, 0.8f, 0.45f, 0.5f));
        RegisterMaterial(HiddenAgentMaterialName, new Color(0.3f, 0.55f, 1f, 0.7f));
        RegisterMaterial(HiddenBlockingAgentMaterialName, new Color(1f, 0.3f, 0.25f, 0.7f));
        RegisterMaterial(HiddenObstacleMaterialName, new Color(1f, 0.65f, 0.2f, 0.6f));
        // Registers under the same names that PrimitiveMeshes.GetMesh loads by.
        foreach (var (name, type) in PrimitiveMeshes.ResourceNames)
            if (Assets.Load<Mesh>(name) is null) Assets.Register(name, Primitives.Get(type));
    }

    private static void RegisterMaterial(string name, Color color)
    {
        // A material already registered under the name wins and keeps its own look.
        if (Assets.Load<Material>(name) is not null) return;
        // An alpha below 1 selects the transparent queue, which holds for all four colours in
        // Setup.
        var m = new Material("Lit", color) { Name = name, RenderQueueTransparent = color.A < 1f };
        Assets.Register(name, m);
    }

    internal static Material LoadMaterial(string name)
    {
        var m = Assets.Load<Material>(name);
        if (m is not null) return m;
        Setup();
        m = Assets.Load<Material>(name);
        if (m is not null) return m;
        Log.Warning($"Material '{name}' is missing; the hidden world draws with a plain one.");
        // The plain material is not registered, so the next call searches for the name again.
        return new Material("Lit") { Name = name };
    }

    /// <summary>
    /// The limit is a squared distance: points closer than 0.00001 count as equal.
    /// </summary>
    internal static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
