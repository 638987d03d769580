/*
 * Decides whether two world-space volumes overlap, without changing either. Test picks a method by
 * shape kind: two round shapes compare the distance between their segments with their radii, a box
 * against a round shape searches along the segment for the point nearest the box, and two boxes go
 * through separating axes. Distances stay squared throughout, which spares square roots.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Exact overlap tests between the three volumes (touching counts as overlapping).</summary>
public static class Overlap
{
    public static bool Test(in WorldShape x, in WorldShape y)
    {
        // A sphere's two ends are equal, so spheres and capsules share this branch. Radii 0.5 and
        // 0.5 with segments 1 apart give 1 <= 1, an overlap.
        if (x.Kind != ShapeKind.Box && y.Kind != ShapeKind.Box)
        {
            var r = x.Radius + y.Radius;
            return SegmentSegmentDistanceSq(x.A, x.B, y.A, y.B) <= r * r;
        }
        if (x.Kind == ShapeKind.Box && y.Kind == ShapeKind.Box) return BoxBox(x, y);
        return x.Kind == ShapeKind.Box ? BoxRound(x, y) : BoxRound(y, x);
    }

    /// <summary>
    /// Builds both shapes from the transforms as they are now, whereas a physics step compares the
    /// shapes it stored while building its grid.
    /// </summary>
    public static bool Test(Collider a, Collider b)
    {
        var x = a.GetWorldShape();
        var y = b.GetWorldShape();
        return Test(x, y);
    }

    /// <summary>Squared distance from a point to the oriented box (0 inside).</summary>
    public static float PointBoxDistanceSq(Vector3 p, in WorldShape box)
    {
        // The conjugate undoes the rotation only for a unit quaternion. In the box's own frame
        // each axis can be clamped separately: local X 3 with half extent 1 leaves 2, adding 4 to
        // the result.
        var local = Vector3.Transform(p - box.A, Quaternion.Conjugate(box.Rotation));
        var d = Vector3.Max(Vector3.Abs(local) - box.B, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// Needs the box first; Test swaps the arguments when necessary.
    /// </summary>
    private static bool BoxRound(in WorldShape box, in WorldShape round)
    {
        var r2 = round.Radius * round.Radius;
        if (round.Kind == ShapeKind.Sphere || Vector3.DistanceSquared(round.A, round.B) < 1e-12f)
            return PointBoxDistanceSq(round.A, box) <= r2;
        // The distance from a point moving along the segment to a convex box is convex in the
        // parameter, so a golden-section search finds its minimum.
        float lo = 0f, hi = 1f;
        const float g = 0.618034f;
        var m1 = hi - g * (hi - lo);
        var m2 = lo + g * (hi - lo);
        var f1 = PointBoxDistanceSq(Vector3.Lerp(round.A, round.B, m1), box);
        var f2 = PointBoxDistanceSq(Vector3.Lerp(round.A, round.B, m2), box);
        for (var i = 0; i < 40; i++)
        {
            if (f1 <= r2 || f2 <= r2) return true;
            // Each pass drops the end beyond the worse probe. As g * g is about 1 - g, the
            // surviving probe lands where the other one belongs (0.382 in the range 0 to 0.618),
            // so only one new distance is computed.
            if (f1 < f2) { hi = m2; m2 = m1; f2 = f1; m1 = hi - g * (hi - lo); f1 = PointBoxDistanceSq(Vector3.Lerp(round.A, round.B, m1), box); }
            else { lo = m1; m1 = m2; f1 = f2; m2 = lo + g * (hi - lo); f2 = PointBoxDistanceSq(Vector3.Lerp(round.A, round.B, m2), box); }
        }
        // The probes lie inside the range and only approach its ends, so both ends are tested
        // separately. The small slack absorbs rounding in the search.
        return MathF.Min(f1, f2) <= r2 * (1f + 1e-4f) + 1e-8f
            || PointBoxDistanceSq(round.A, box) <= r2 || PointBoxDistanceSq(round.B, box) <= r2;
    }

    /// <summary>Separating-axis test over the 15 candidate axes of two oriented boxes.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        // With System.Numerics' row vectors, the rows of a rotation matrix are the box's own axes
        // in world space.
        ax[0] = new Vector3(ma.M11, ma.M12, ma.M13); ax[1] = new Vector3(ma.M21, ma.M22, ma.M23); ax[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        bx[0] = new Vector3(mb.M11, mb.M12, mb.M13); bx[1] = new Vector3(mb.M21, mb.M22, mb.M23); bx[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        var ea = a.B; var eb = b.B;
        var t = b.A - a.A;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(ax[i], t, ax, ea, bx, eb)) return false;
            if (Separated(bx[i], t, ax, ea, bx, eb)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ax[i], bx[j]);
                if (axis.LengthSquared() < 1e-8f) continue; // parallel edges: covered by the face axes
                if (Separated(axis, t, ax, ea, bx, eb)) return false;
            }
        return true;
    }

    /// <summary>
    /// True when the centres' offset along the axis exceeds the sum of both boxes' reaches. The
    /// axis need not be unit length: every term, slack included, scales with it.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, ReadOnlySpan<Vector3> ax, Vector3 ea, ReadOnlySpan<Vector3> bx, Vector3 eb)
    {
        var ra = ea.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + ea.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + ea.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        var rb = eb.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + eb.Y * MathF.Abs(Vector3.Dot(bx[1], axis)) + eb.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + 1e-6f * axis.Length();
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2 (points when the ends coincide).</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        var a = Vector3.Dot(d1, d1); var e = Vector3.Dot(d2, d2); var f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no unique closest pair, so s starts at 0 and t follows
                // from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end. Segments (0,0,0)–(2,0,0) and (3,1,0)–(3,2,0) give t = -1, clamped to
                // 0, then s = 1 and a squared distance of 2.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var c1 = p1 + d1 * s; var c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }
}
