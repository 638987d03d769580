/*
 * Prints a table of triangle counts for the king, ally and enemy prefabs. For each one, Run
 * instantiates the template, collects a list of actions that each switch the model to one look,
 * applies them in turn and keeps the counts of the look with the most near triangles. Count adds
 * up the visible meshes under a root and uses Under to leave out a named subtree, which is how the
 * king's horse and rider are counted apart.
 */
using Engine;
using Engine.Rendering;
using Game.Prefabs;

namespace Bench;

/// <summary>
/// Triangles each unit shows at once, near, past the far distance and as its crowd stand-in, in its
/// heaviest look (every ally tier, the king with either weapon and either horse dress), with the parts
/// of that look: the night's lit pass pays for each of them.
/// </summary>
public sealed class ModelsBench : IBenchmark
{
    public string Name => "models";
    public string Description => "triangles per unit model, near, far and stand-in, heaviest look, with its parts (no timing)";

    public void Run()
    {
        using var host = new HeadlessHost();
        PrefabLibrary.RegisterAll();
        Console.WriteLine($"{"unit",-14} {"near",5} {"far",5} {"stand",5}  parts of the heaviest look (near/far)");
        foreach (var e in PrefabLibrary.Entries)
        {
            if (e.Group is not (PrefabLibrary.King or PrefabLibrary.Allies or PrefabLibrary.Enemies)) continue;
            var unit = SceneObject.Instantiate(e.Template);
            var looks = new List<Action>();
            var variants = unit.GetComponent<ModelVariants>();
            if (e.Name == "King")
            {
                var tack = ModelKit.FindDeep(unit.Transform, Cast.KingTack)!.SceneObject;
                var reward = ModelKit.FindDeep(unit.Transform, Cast.KingRewardTack)!.SceneObject;
                foreach (var dressed in new[] { false, true })
                    for (var w = 0; w < variants!.Weapons.Length; w++)
                    {
                        // The for variable is shared by all closures of the loop, so it is copied;
                        // otherwise every look would later read w as Weapons.Length, past the last
                        // weapon.
                        var (d, weapon) = (dressed, w);
                        looks.Add(() =>
                        {
                            tack.SetActive(!d);
                            reward.SetActive(d);
                            ModelVariants.ShowOnly(variants.Weapons, weapon);
                        });
                    }
            }
            else if (e.Group == PrefabLibrary.Allies && variants is not null)
                for (var level = 0; level < 25; level++)
                {
                    // Copied for the same reason: without it all 25 actions would show tier 25,
                    // the value that ends the loop.
                    var l = level;
                    looks.Add(() => variants.ShowTier(l));
                }
            else looks.Add(() => { });

            (int Near, int Far, string StandIn, string Parts) worst = (-1, 0, "", "");
            foreach (var look in looks)
            {
                look();
                // For the king the rider is left out here, so his row and the later horse row hold
                // the horse alone.
                var (near, far, parts) = Count(unit, e.Name == "King" ? "Rider" : null);
                var standIn = unit.GetComponentInChildren<FigureStandIn>()?.GetComponent<MeshFilter>()?.SharedMesh is { } m ? (m.Triangles.Length / 3).ToString() : "-";
                if (near > worst.Near) worst = (near, far, standIn, parts);
            }
            Console.WriteLine($"{e.Name,-14} {worst.Near,5} {worst.Far,5} {worst.StandIn,5}  {worst.Parts}");
            if (e.Name == "King")
            {
                // The king is two models: the horse, and the rider on it.
                var rider = ModelKit.FindDeep(unit.Transform, "Rider")!.SceneObject;
                // The last look is still applied at this point: reward dress and the last weapon.
                // The rider is counted in it before looks[0] switches to the ordinary dress and
                // the first weapon for the second pair of counts.
                var (rn, rf, rp) = Count(rider, null);
                looks[0]();
                var (an, af, _) = Count(unit, "Rider");
                var (bn, bf, _) = Count(rider, null);
                Console.WriteLine($"{"  rider",-14} {rn,5} {rf,5}  {rp}");
                Console.WriteLine($"{"  horse",-14} {worst.Near,5} {worst.Far,5}  (with the reward dress; ordinary dress {an}/{af}, rider {bn}/{bf})");
            }
            SceneObject.Destroy(unit);
        }
    }

    /// <summary>Shown triangles of <paramref name="root"/>, leaving out the subtree called <paramref name="without"/>.</summary>
    private static (int Near, int Far, string Parts) Count(SceneObject root, string? without)
    {
        int near = 0, far = 0;
        var parts = new List<string>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // Only what is switched on counts, so the result depends on the look applied just
            // before the call.
            if (!r.SceneObject.ActiveInHierarchy || r.SceneObject.Name == Cast.RangeCircle) continue;
            if (without is not null && Under(r.Transform, root.Transform, without)) continue;
            var f = r.GetComponent<MeshFilter>()!;
            if (f.IsStandIn) continue;
            // Three indices make a triangle, so 36 indices count as 12. A mesh without a far
            // version counts the same at both distances.
            var n = f.SharedMesh!.Triangles.Length / 3;
            var m = f.FarMesh is { } fm ? fm.Triangles.Length / 3 : n;
            near += n;
            far += m;
            parts.Add($"{r.SceneObject.Name} {n}/{m}");
        }
        return (near, far, string.Join(", ", parts));
    }

    /// <summary>
    /// Walks up from the object itself and stops before the root, so the root's own name is not
    /// tested.
    /// </summary>
    private static bool Under(Transform t, Transform root, string name)
    {
        for (var p = t; p is not null && p != root; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }
}
