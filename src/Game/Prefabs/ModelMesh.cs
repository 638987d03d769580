using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>
/// Merges coloured primitives into one mesh, so that each moving part of a model is a single draw.
/// Placements are in the part's own space; angles in degrees.
/// </summary>
public sealed class ModelMesh
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    private static readonly Mesh UnitCube = Primitives.Box(Vector3.One);
    private static readonly Mesh UnitSphere = Primitives.Sphere(0.5f, 10, 6);
    private static readonly Mesh UnitCylinder = Primitives.Cylinder(0.5f, 0.5f, 1f, 8);
    private static readonly Mesh UnitCone = Primitives.Cylinder(0.5f, 0f, 1f, 8, "Cone");
    private static readonly Mesh UnitPyramid = Primitives.Cylinder(0.5f, 0f, 1f, 4, "Pyramid");
    private static readonly Mesh UnitTile = Primitives.Plane(1f, 1f);

    // Figures come by the thousand at night and are seen from above at a distance: their primitives
    // have fewer sides, small ones fewer still, flat plates only their two broad faces, and the caps of
    // tubes and cones are fans without a centre (n - 2 triangles instead of n).
    // Balls: big round bodies keep four bands, heads, helmets and limbs three (a ring above and below the
    // middle is what reads as round at a unit's size), shoulder pads and orbs five sides, hands four.
    private static readonly Mesh FigureBall = Primitives.Sphere(0.5f, 6, 4);
    private static readonly Mesh FigureHead = Widened(Primitives.Sphere(0.5f, 6, 3));
    private static readonly Mesh FigureKnob = Primitives.Sphere(0.5f, 5, 3);
    private static readonly Mesh FigureStud = Primitives.Sphere(0.5f, 6, 2);
    private static readonly Mesh FigureBead = Primitives.Sphere(0.5f, 4, 2);
    private static readonly Mesh FigureDrum = Prism(0.5f, 8);
    private static readonly Mesh FigureTube = Prism(0.5f, 6);
    private static readonly Mesh FigureRod = Prism(0.5f, 4);
    private static readonly Mesh FigureCone = Prism(0f, 5);
    private static readonly Mesh FigureSpike = Prism(0f, 3);
    private static readonly Mesh FigurePyramid = Prism(0f, 4);
    private static readonly Mesh[] FigurePlates = [Plate(0), Plate(1), Plate(2)];
    private static readonly Dictionary<int, Mesh> FigureDiscs = new() { [4] = Disc(4), [6] = Disc(6), [8] = Disc(8) };
    private const float Small = 0.2f, Thin = 0.03f, Flat = 0.05f;
    // Seen from past the distance where a figure switches to its far mesh, a part this small is a pixel or less.
    private const float Speck = 0.16f;
    // Far away, faces turned this far down are never seen: the camera looks down on the crowd.
    private const float Downward = -0.85f;
    // Nearer than the far distance the game camera looks down at 39° or more: a face turned down by
    // more than the rest of a right angle (51°) never shows.
    private const float Underneath = -0.78f;
    // A stand-in is drawn only past the far distance in a crowd too big for the parts: a part this small
    // there is a pixel or two, and the figure reads by its big masses and colours.
    private const float StandInSpeck = 0.3f;
    // A head is the one part every figure has to keep, even a small one's.
    private const float StandInBead = 0.25f;
    // Cones and pyramids cost three or four triangles: the horns and spikes that tell kinds apart stay.
    private const float StandInSpike = 0.2f;
    // A stand-in's box face narrower than this is under a pixel across there; two boxes' faces closer
    // than the gap, facing each other (legs, an arm against the chest), are never seen between them.
    private const float Sliver = 0.07f, Gap = 0.12f, LimbEnd = 0.16f;
    private static readonly Mesh[] LimbBoxes = [Open(0), Open(1), Open(2)];
    // Past the crowd cut-off a gap this narrow between two like parts (a big figure's legs) is a few
    // pixels at the internal resolution, and in a crowd the figures in front hide most of it.
    private const float Stride = 0.22f;
    // A stand-in's balls: a ring of five (big bodies) or four corners (heads, helmets, pads) between two
    // tips, as large across as the ball; at a few pixels across either reads as round.
    private static readonly Mesh StandInBall = Bicone(5);
    private static readonly Mesh StandInPebble = Bicone(4);

    /// <summary>A unit-high prism (or pyramid when <paramref name="topRadius"/> is 0) of radius 0.5 at the bottom, centred, outward-wound.</summary>
    private static Mesh Prism(float topRadius, int sides)
    {
        var v = new List<Vector3>();
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.Tau * i / sides;
            v.Add(new Vector3(MathF.Sin(a) * 0.5f, -0.5f, MathF.Cos(a) * 0.5f));
        }
        var apex = topRadius <= 0f;
        if (apex) v.Add(new Vector3(0f, 0.5f, 0f));
        else
            for (var i = 0; i < sides; i++)
            {
                var a = MathF.Tau * i / sides;
                v.Add(new Vector3(MathF.Sin(a) * topRadius, 0.5f, MathF.Cos(a) * topRadius));
            }
        var t = new List<int>();
        void Tri(int a, int b, int c)
        {
            // Convex about the axis: a face is outward when its normal points away from the middle.
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(n, (v[a] + v[b] + v[c]) / 3f) < 0f) (b, c) = (c, b);
            t.AddRange([a, b, c]);
        }
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            if (apex) Tri(i, j, sides);
            else { Tri(i, j, sides + j); Tri(i, sides + j, sides + i); }
        }
        for (var i = 1; i + 1 < sides; i++)
        {
            Tri(0, i, i + 1);
            if (!apex) Tri(sides, sides + i, sides + i + 1);
        }
        var normals = new Vector3[v.Count];
        for (var i = 0; i < v.Count; i++) normals[i] = Mathx.SafeNormalize(v[i]);
        return new Mesh(apex ? "Cone" : "Tube") { Vertices = v.ToArray(), Normals = normals, Colors = Enumerable.Repeat(Color.White, v.Count).ToArray(), Triangles = t.ToArray() };
    }

    /// <summary>
    /// A ball of three bands widened until its middle band lies on the ball: as broad as the ball it
    /// stands for, where the plain one would be a seventh narrower. The rings sit low, so that a head's
    /// chin is blunt and meets the collar under it, and a helmet keeps a dome over its brim.
    /// </summary>
    private static Mesh Widened(Mesh ball)
    {
        var stretch = 1f / MathF.Cos(MathF.PI / 6f);
        ball.Vertices = ball.Vertices.Select(v => new Vector3(v.X * stretch, v.Y > 0.1f && v.Y < 0.4f ? 0.08f : v.Y < -0.1f && v.Y > -0.4f ? -0.35f : v.Y, v.Z * stretch)).ToArray();
        return ball;
    }

    /// <summary>A ring of <paramref name="sides"/> corners round the middle of a unit ball, as large as its middle circle, joined to a tip above and below.</summary>
    private static Mesh Bicone(int sides)
    {
        // Of the circle's area: its corners stand out of the ball as far as its edges fall inside.
        var r = MathF.Sqrt(MathF.PI * 0.25f / (sides * 0.5f * MathF.Sin(MathF.Tau / sides)));
        var v = new List<Vector3> { new(0f, 0.5f, 0f), new(0f, -0.5f, 0f) };
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.Tau * i / sides;
            v.Add(new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r));
        }
        var t = new List<int>();
        for (var i = 0; i < sides; i++)
        {
            int a = 2 + i, b = 2 + (i + 1) % sides;
            // Outward: seen from outside, counter-clockwise like the other primitives.
            foreach (var (tip, p, q) in new[] { (0, b, a), (1, a, b) })
            {
                var n = Vector3.Cross(v[p] - v[tip], v[q] - v[tip]);
                if (Vector3.Dot(n, v[tip] + v[p] + v[q]) < 0f) t.AddRange([tip, q, p]);
                else t.AddRange([tip, p, q]);
            }
        }
        var normals = v.Select(Mathx.SafeNormalize).ToArray();
        return new Mesh("Bicone") { Vertices = v.ToArray(), Normals = normals, Colors = Enumerable.Repeat(Color.White, v.Count).ToArray(), Triangles = t.ToArray() };
    }

    /// <summary>The two caps of a unit prism without its sides: a brim, thinner than a pixel edge-on.</summary>
    private static Mesh Disc(int sides)
    {
        var prism = Prism(0.5f, sides);
        var v = prism.Vertices;
        var t = prism.Triangles;
        var kept = new List<int>();
        for (var i = 0; i + 2 < t.Length; i += 3)
            if (MathF.Abs(v[t[i]].Y - v[t[i + 1]].Y) < 1e-6f && MathF.Abs(v[t[i]].Y - v[t[i + 2]].Y) < 1e-6f) kept.AddRange([t[i], t[i + 1], t[i + 2]]);
        return new Mesh("Disc") { Vertices = v, Normals = prism.Normals, Colors = prism.Colors, Triangles = kept.ToArray() };
    }

    [ThreadStatic] private static int _figures;
    private readonly bool _figure = _figures > 0;
    // The far copy: coarser still, and without the specks (eyes, tusks, studs).
    private readonly bool _far;
    // The stand-in: a whole figure in one mesh, coarsest of all (see the constants above).
    private readonly bool _standIn;
    private float _drawnScale = 1f;
    private readonly List<(Mesh Source, Vector3 Scale, Vector3 At, Quaternion Rotation, Color Color, bool Occluder, bool FromAbove)> _added = new();
    private bool _fromAbove;

    public ModelMesh() { }

    private ModelMesh(bool far, bool standIn = false)
    {
        _figure = true;
        _far = far || standIn;
        _standIn = standIn;
        // Only ever drawn in a crowd seen from the game camera.
        _fromAbove = standIn;
    }

    /// <summary>While the scope lasts, new meshes are built at figure detail (see the fields above).</summary>
    public static IDisposable FigureDetail()
    {
        _figures++;
        return new FigureScope();
    }

    private sealed class FigureScope : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _figures--;
        }
    }

    /// <summary>A unit cube without the two faces across <paramref name="axis"/>: a tube of four sides.</summary>
    private static Mesh Open(int axis)
    {
        var plate = Plate(axis);
        var box = Primitives.Box(Vector3.One);
        var ends = new HashSet<(int, int, int)>();
        for (var i = 0; i + 2 < plate.Triangles.Length; i += 3) ends.Add((plate.Triangles[i], plate.Triangles[i + 1], plate.Triangles[i + 2]));
        var kept = new List<int>();
        for (var i = 0; i + 2 < box.Triangles.Length; i += 3)
            if (!ends.Contains((box.Triangles[i], box.Triangles[i + 1], box.Triangles[i + 2]))) kept.AddRange([box.Triangles[i], box.Triangles[i + 1], box.Triangles[i + 2]]);
        return new Mesh("Open") { Vertices = box.Vertices, Normals = box.Normals, Colors = box.Colors, Triangles = kept.ToArray() };
    }

    /// <summary>A unit cube with only the two faces across <paramref name="axis"/>.</summary>
    private static Mesh Plate(int axis)
    {
        var box = Primitives.Box(Vector3.One);
        var v = box.Vertices;
        var t = box.Triangles;
        var kept = new List<int>();
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var along = axis switch { 0 => n.X, 1 => n.Y, _ => n.Z };
            if (MathF.Abs(along) > 0.5f * n.Length()) kept.AddRange([t[i], t[i + 1], t[i + 2]]);
        }
        return new Mesh("Plate") { Vertices = v, Normals = box.Normals, Colors = box.Colors, Triangles = kept.ToArray() };
    }

    private Mesh ForFigure(Mesh source, Vector3 scale, Quaternion rot)
    {
        var a = Vector3.Abs(scale);
        if (_standIn && ReferenceEquals(source, UnitCube)) return StandInBox(a * _drawnScale, rot);
        var largest = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        var across = MathF.Max(a.X, a.Z);
        var middle = a.X + a.Y + a.Z - largest - MathF.Min(a.X, MathF.Min(a.Y, a.Z));
        // Long limbs of stone read as well with three bands; only big round bodies keep four. Seen only
        // from above, a pad of six sides is as round as one of five bands, whose sides never show.
        if (ReferenceEquals(source, UnitSphere) && _standIn) return largest < Small * 2.25f ? StandInPebble : StandInBall;
        if (ReferenceEquals(source, UnitSphere))
            return _far ? (largest < Small * 2.25f ? FigureBead : largest < Small * 3.5f ? FigureStud : FigureHead)
                : largest < Small ? FigureBead : largest < Small * 1.5f ? (_fromAbove ? FigureStud : FigureKnob)
                : largest < Small * 2.75f || middle < Small * 2.25f ? FigureHead : FigureBall;
        if (ReferenceEquals(source, UnitCylinder))
        {
            // A disc as thin as a coin (a wheel's hub) is its two faces: its rim is under a pixel, and so is
            // a brim's from above.
            var disc = a.Y <= (_fromAbove ? Flat : Thin) && a.Y <= across * 0.2f;
            // Big round parts (wheels) keep eight sides: fewer would lift them off the ground.
            var sides = across >= Small * 2.5f ? (_far ? 6 : 8) : across < Small || _far ? 4 : 6;
            if (disc && _standIn) sides = 4;
            return disc ? FigureDiscs[sides] : sides == 8 ? FigureDrum : sides == 6 ? FigureTube : FigureRod;
        }
        if (ReferenceEquals(source, UnitCone)) return across < Small * 0.6f || _far ? FigureSpike : FigureCone;
        if (ReferenceEquals(source, UnitPyramid)) return FigurePyramid;
        if (ReferenceEquals(source, UnitCube))
        {
            var thinnest = MathF.Min(a.X, MathF.Min(a.Y, a.Z));
            // Rods as thin as a string, standing sheets (capes, blades) thin against both their other sides,
            // and lying ones as thin as a wing; a band round a hat shows its edge from the side, which is
            // all there is of it, unless the band is only seen from above.
            if ((thinnest <= Thin && thinnest < largest * 0.5f)
                || (thinnest <= Flat && (thinnest <= middle * 0.1f || (thinnest <= middle * 0.25f && (thinnest != a.Y || _fromAbove)))))
                return FigurePlates[thinnest == a.X ? 0 : thinnest == a.Y ? 1 : 2];
        }
        return source;
    }

    /// <summary>
    /// A box at stand-in detail, <paramref name="drawn"/> its drawn size: whole, or only its two faces
    /// across a side too thin to see (the faces along it are slivers); a rod thin both ways keeps the
    /// two faces that look most up or down, its top, since the rest of it is under a pixel.
    /// </summary>
    private static Mesh StandInBox(Vector3 drawn, Quaternion rot)
    {
        var thin = (drawn.X < Sliver ? 1 : 0) + (drawn.Y < Sliver ? 1 : 0) + (drawn.Z < Sliver ? 1 : 0);
        if (thin == 0)
        {
            // A limb's end (an arm's shoulder) is a speck of its own: the box without it.
            var longest = drawn.X > drawn.Y && drawn.X > drawn.Z ? 0 : drawn.Y > drawn.Z ? 1 : 2;
            var across = new[] { drawn.X, drawn.Y, drawn.Z };
            var end = true;
            for (var k = 0; k < 3; k++)
                if (k != longest && (across[k] >= LimbEnd || across[longest] < across[k] * 2.5f)) end = false;
            return end ? LimbBoxes[longest] : UnitCube;
        }
        if (thin == 1) return FigurePlates[drawn.X < Sliver ? 0 : drawn.Y < Sliver ? 1 : 2];
        var up = new[] { Vector3.Transform(Vector3.UnitX, rot).Y, Vector3.Transform(Vector3.UnitY, rot).Y, Vector3.Transform(Vector3.UnitZ, rot).Y };
        var axis = 0;
        for (var k = 1; k < 3; k++)
            if (MathF.Abs(up[k]) > MathF.Abs(up[axis])) axis = k;
        return FigurePlates[axis];
    }

    /// <summary>
    /// An added primitive as a solid: faces of other primitives inside it can never be seen. Every
    /// primitive but a plate is convex, so "inside" is exact: behind all of its own faces' planes.
    /// </summary>
    private readonly record struct Part(Vector4[]? Planes, Quaternion ToLocal, Vector3 At, Vector3 Scale, float Reach, int FirstTriangle, int TriangleCount)
    {
        public bool Holds(Vector3 p)
        {
            if (Planes is null || Vector3.DistanceSquared(p, At) > Reach * Reach) return false;
            var l = Vector3.Transform(p - At, ToLocal) / Scale;
            foreach (var plane in Planes)
                if (Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), l) > plane.W + 1e-4f) return false;
            return true;
        }
    }

    private static readonly Dictionary<Mesh, Vector4[]> FacePlanes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The outward planes of a convex mesh's faces, in its own space (normal, distance).</summary>
    private static Vector4[] PlanesOf(Mesh mesh)
    {
        lock (FacePlanes)
        {
            if (FacePlanes.TryGetValue(mesh, out var known)) return known;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            var planes = new List<Vector4>();
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                planes.Add(new Vector4(n, Vector3.Dot(n, v[t[i]])));
            }
            return FacePlanes[mesh] = planes.ToArray();
        }
    }

    private readonly List<Part> _parts = new();

    // Set once a model shows this mesh: from then on it may be built on a worker thread.
    private bool _sealed;

    internal void Seal() => _sealed = true;

    private void ThrowIfSealed()
    {
        if (_sealed) throw new InvalidOperationException("This mesh is already shown by a model; build a new one (or a copy) to change it.");
    }

    public bool IsEmpty => _vertices.Count == 0;
    /// <summary>Built at figure detail: parts hidden in a figure's fist or body can be left out.</summary>
    public bool IsFigure => _figure;
    public int VertexCount => _vertices.Count;

    public ModelMesh Add(Mesh source, Vector3 scale, Vector3 at, Vector3 euler, Color color) => Add(source, scale, at, Mathx.Euler(euler), color, occluder: false);

    /// <summary>
    /// A box of another part that never moves against this one (the hips over a leg's top): nothing is
    /// drawn, but this mesh's faces inside it are left out.
    /// </summary>
    public ModelMesh InsideBox(Vector3 size, Vector3 at, Vector3 euler = default) => Add(UnitCube, size, at, Mathx.Euler(euler), default, occluder: true);

    /// <summary>
    /// From here on, the parts are only ever seen from the game camera (never in a close-up from the
    /// side), and upright: faces turned steeply down are left out. A figure's figure detail only.
    /// </summary>
    public ModelMesh SeenFromAbove()
    {
        _fromAbove = _figure;
        return this;
    }

    /// <summary>A ball of another part that never moves against this one (the hand round a grip), as <see cref="InsideBox"/>.</summary>
    public ModelMesh InsideBall(float diameter, Vector3 at) => Add(UnitSphere, new Vector3(diameter), at, Quaternion.Identity, default, occluder: true);

    private ModelMesh Add(Mesh source, Vector3 scale, Vector3 at, Quaternion rot, Color color, bool occluder)
    {
        ThrowIfSealed();
        _added.Add((source, scale, at, rot, color, occluder, _fromAbove));
        if (_far && source.Bounds.Size is var size && (size * Vector3.Abs(scale)) is var extent
            && MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) * _drawnScale
            < (!_standIn ? Speck : ReferenceEquals(source, UnitCone) || ReferenceEquals(source, UnitPyramid) ? StandInSpike
                : ReferenceEquals(source, UnitSphere) ? StandInBead : StandInSpeck)) return this;
        // A thin pole is a box's top at a stand-in's distance, the same as a thin box.
        if (_standIn && ReferenceEquals(source, UnitCylinder) && MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * _drawnScale < Sliver) source = UnitCube;
        // A thin box drawn as its broad faces still hides what is inside it.
        var solidShape = _standIn && ReferenceEquals(source, UnitCube) ? UnitCube : null;
        if (_figure) source = ForFigure(source, scale, rot);
        else if (occluder) return this;
        var firstTriangle = _triangles.Count / 3;
        if (!occluder) AddTriangles(source, scale, at, rot, color);
        if (!_figure) return this;
        var a = Vector3.Abs(scale);
        // Only closed shapes hide what is inside them: plates, brims and ground tiles are open.
        var shape = solidShape ?? source;
        var solid = MathF.Min(a.X, MathF.Min(a.Y, a.Z)) >= 1e-5f && Array.IndexOf(FigurePlates, shape) < 0
            && !FigureDiscs.ContainsValue(shape) && !ReferenceEquals(shape, UnitTile);
        if (occluder && !solid) return this;
        _parts.Add(new Part(solid ? PlanesOf(shape) : null, Quaternion.Inverse(rot), at, scale,
            source.Bounds.Size.Length() * 0.5f * MathF.Max(a.X, MathF.Max(a.Y, a.Z)) + Vector3.Distance(source.Bounds.Center, Vector3.Zero) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)),
            firstTriangle, _triangles.Count / 3 - firstTriangle));
        return this;
    }

    private void AddTriangles(Mesh source, Vector3 scale, Vector3 at, Quaternion rot, Color color)
    {
        var baseIndex = _vertices.Count;
        var sv = source.Vertices;
        var sn = source.Normals;
        for (var i = 0; i < sv.Length; i++)
        {
            _vertices.Add(Vector3.Transform(sv[i] * scale, rot) + at);
            var n = i < sn.Length ? Mathx.SafeDivide(sn[i], scale) : Vector3.UnitY;
            _normals.Add(Mathx.SafeNormalize(Vector3.Transform(n, rot)));
            _colors.Add(color);
        }
        // A mirrored scale flips the winding.
        var flip = scale.X * scale.Y * scale.Z < 0f;
        var st = source.Triangles;
        for (var i = 0; i + 2 < st.Length; i += 3)
        {
            // Poles of balls and tips of cones leave triangles without area: nothing to draw, all to pay.
            if (Vector3.Cross(sv[st[i + 1]] - sv[st[i]], sv[st[i + 2]] - sv[st[i]]).LengthSquared() < 1e-12f) continue;
            int a = baseIndex + st[i], b = baseIndex + (flip ? st[i + 2] : st[i + 1]), c = baseIndex + (flip ? st[i + 1] : st[i + 2]);
            // A stand-in is only ever seen from the game camera, upright: as a part seen from above. A
            // fallen figure shows holes underneath, for the moment it lies there, far away.
            if ((_far || _fromAbove) && Vector3.Normalize(Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a])).Y < (_fromAbove || _standIn ? Underneath : Downward)) continue;
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }
    }

    public ModelMesh Box(Vector3 size, Vector3 at, Color color, Vector3 euler = default) => Add(UnitCube, size, at, euler, color);
    public ModelMesh Ball(Vector3 size, Vector3 at, Color color, Vector3 euler = default) => Add(UnitSphere, size, at, euler, color);
    public ModelMesh Ball(float diameter, Vector3 at, Color color) => Add(UnitSphere, new Vector3(diameter), at, default, color);
    /// <summary>A cylinder standing on its centre (height along its own Y).</summary>
    public ModelMesh Tube(float radius, float height, Vector3 at, Color color, Vector3 euler = default) =>
        Add(UnitCylinder, new Vector3(radius * 2f, height, radius * 2f), at, euler, color);
    /// <summary>A tapering cylinder standing on its centre.</summary>
    public ModelMesh Frustum(float bottomRadius, float topRadius, float height, Vector3 at, Color color, int segments = 8) =>
        Add(Primitives.Cylinder(bottomRadius, topRadius, height, _figure ? Math.Min(segments, 6) : segments, "Frustum"), Vector3.One, at, Vector3.Zero, color);
    public ModelMesh Cone(float radius, float height, Vector3 at, Color color, Vector3 euler = default) =>
        Add(UnitCone, new Vector3(radius * 2f, height, radius * 2f), at, euler, color);
    public ModelMesh Pyramid(Vector3 size, Vector3 at, Color color, Vector3 euler = default) =>
        Add(UnitPyramid, size, at, euler, color);
    /// <summary>A flat face-up rectangle of two triangles, <paramref name="size"/> across X and Z, turned about Y by <paramref name="turnY"/> degrees: marks on the ground.</summary>
    public ModelMesh Tile(Vector2 size, Vector3 at, Color color, float turnY = 0f) =>
        Add(UnitTile, new Vector3(size.X, 1f, size.Y), at, new Vector3(0f, turnY, 0f), color);

    /// <summary>A one-sided rectangle of two triangles, <paramref name="size"/> across its X and Z, facing its own up turned by <paramref name="euler"/>: paint on a face.</summary>
    public ModelMesh Panel(Vector2 size, Vector3 at, Color color, Vector3 euler) =>
        Add(UnitTile, new Vector3(size.X, 1f, size.Y), at, euler, color);

    /// <summary>A copy turned about its origin by <paramref name="euler"/> (degrees).</summary>
    public ModelMesh Turned(Vector3 euler)
    {
        var rot = Mathx.Euler(euler);
        var copy = new ModelMesh();
        foreach (var v in _vertices) copy._vertices.Add(Vector3.Transform(v, rot));
        foreach (var n in _normals) copy._normals.Add(Vector3.Transform(n, rot));
        copy._colors.AddRange(_colors);
        copy._triangles.AddRange(_triangles);
        return copy;
    }

    /// <summary>Appends another merged mesh moved by <paramref name="at"/>.</summary>
    public ModelMesh Merge(ModelMesh other, Vector3 at)
    {
        ThrowIfSealed();
        var b = _vertices.Count;
        foreach (var v in other._vertices) _vertices.Add(v + at);
        _normals.AddRange(other._normals);
        _colors.AddRange(other._colors);
        foreach (var t in other._triangles) _triangles.Add(b + t);
        foreach (var added in other._added) _added.Add(added with { At = added.At + at });
        return this;
    }

    /// <summary>
    /// The same parts at the far detail, for a figure seen past <see cref="ModelKit.FarDistance"/>; null
    /// when this mesh was not built at figure detail.
    /// </summary>
    /// <param name="drawnScale">How much larger than built the figure is drawn.</param>
    public Mesh? BuildFar(string name, float drawnScale = 1f)
    {
        if (!_figure) return null;
        var far = new ModelMesh(far: true) { _drawnScale = drawnScale };
        foreach (var (source, scale, at, rot, color, occluder, fromAbove) in _added)
        {
            far._fromAbove = fromAbove;
            far.Add(source, scale, at, rot, color, occluder);
        }
        return far.IsEmpty ? null : far.BuildFigure(name);
    }

    /// <summary>One part of a figure for <see cref="BuildStandIn"/>: its mesh and where the figure holds it at rest (uniform scale).</summary>
    public readonly record struct Placed(ModelMesh Mesh, Quaternion Rotation, Vector3 At, float Scale);

    /// <summary>
    /// A whole figure as one mesh at the coarsest detail: its parts' primitives placed where the parts
    /// rest, faces hidden inside any other part of the figure left out; null when nothing is left.
    /// </summary>
    /// <param name="drawnScale">How much larger than built the figure is drawn.</param>
    public static Mesh? BuildStandIn(IEnumerable<Placed> parts, string name, float drawnScale = 1f)
    {
        var standIn = new ModelMesh(far: true, standIn: true) { _drawnScale = drawnScale };
        var placed = new List<(Mesh Source, Vector3 Scale, Vector3 At, Quaternion Rotation, Color Color)>();
        foreach (var part in parts)
        {
            if (!part.Mesh._figure) throw new InvalidOperationException($"{name}: a stand-in is made of figure-detail parts only.");
            // The parts' own stand-ins for each other (the hips in a leg's mesh) are here for real.
            foreach (var (source, scale, at, rot, color, occluder, _) in part.Mesh._added)
                if (!occluder)
                    placed.Add((source, scale * part.Scale, part.At + Vector3.Transform(at * part.Scale, part.Rotation),
                        Quaternion.Normalize(Quaternion.Concatenate(rot, part.Rotation)), color));
        }
        JoinSideBySide(placed, drawnScale);
        foreach (var (source, scale, at, rot, color) in placed) standIn.Add(source, scale, at, rot, color, occluder: false);
        return standIn.IsEmpty ? null : standIn.BuildFigure(name);
    }

    /// <summary>
    /// Twin boxes of one colour lying side by side at rest, no further apart than <see cref="Stride"/>
    /// where drawn (the two legs, the two boots), become one box spanning both: the gap between them is
    /// a pixel at a stand-in's distance, and one box has two ends and no inner faces.
    /// </summary>
    private static void JoinSideBySide(List<(Mesh Source, Vector3 Scale, Vector3 At, Quaternion Rotation, Color Color)> placed, float drawnScale)
    {
        for (var i = 0; i < placed.Count; i++)
        {
            var a = placed[i];
            var size = Vector3.Abs(a.Scale);
            // Specks stay specks: two boots dropped apart are not one boot big enough to keep.
            if (!ReferenceEquals(a.Source, UnitCube) || MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * drawnScale < StandInSpeck) continue;
            var toLocal = Quaternion.Inverse(a.Rotation);
            for (var j = i + 1; j < placed.Count; j++)
            {
                var b = placed[j];
                if (!ReferenceEquals(b.Source, UnitCube) || b.Color != a.Color || Vector3.Distance(Vector3.Abs(b.Scale), size) > 1e-4f
                    || MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) < 0.9999f) continue;
                var apart = Vector3.Transform(b.At - a.At, toLocal);
                var d = Vector3.Abs(apart);
                var axis = d.X >= d.Y && d.X >= d.Z ? 0 : d.Y >= d.Z ? 1 : 2;
                // Offset along one side only: twins that are also staggered (one boot forward) stay two.
                if (d[0] + d[1] + d[2] - d[axis] > 1e-3f) continue;
                var gap = d[axis] - size[axis];
                if (gap < -1e-4f || gap * drawnScale > Stride) continue;
                size[axis] = d[axis] + size[axis];
                placed[i] = a with { Scale = size, At = (a.At + b.At) * 0.5f };
                placed.RemoveAt(j);
                break;
            }
        }
    }

    public Mesh Build(string name)
    {
        if (_figure) return BuildFigure(name);
        var mesh = new Mesh(name)
        {
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Triangles = _triangles.ToArray(),
        };
        mesh.Vertices = _vertices.ToArray();
        return mesh;
    }

    /// <summary>
    /// The mesh without faces buried inside other parts, and with one vertex per place and colour:
    /// the shader finds each face's normal itself, so shared corners change nothing on screen.
    /// </summary>
    private Mesh BuildFigure(string name)
    {
        var hidden = new bool[_triangles.Count / 3];
        foreach (var part in _parts)
        {
            for (var t = part.FirstTriangle; t < part.FirstTriangle + part.TriangleCount; t++)
            {
                Vector3 a = _vertices[_triangles[t * 3]], b = _vertices[_triangles[t * 3 + 1]], c = _vertices[_triangles[t * 3 + 2]];
                foreach (var other in _parts)
                {
                    if (other.FirstTriangle == part.FirstTriangle && other.TriangleCount == part.TriangleCount) continue;
                    if (other.Holds(a) && other.Holds(b) && other.Holds(c) && other.Holds((a + b + c) / 3f)) { hidden[t] = true; break; }
                    if (!_standIn) continue;
                    // Just in front of the face another part: the face only shows down the gap between them.
                    // Most of it, that is: what is left at its corners is a pixel's sliver there.
                    var n = Mathx.SafeNormalize(Vector3.Cross(b - a, c - a)) * (Gap / _drawnScale);
                    var mid = (a + b + c) / 3f;
                    if (other.Holds(mid + n) && other.Holds(Vector3.Lerp(mid, a, 0.8f) + n) && other.Holds(Vector3.Lerp(mid, b, 0.8f) + n)
                        && other.Holds(Vector3.Lerp(mid, c, 0.8f) + n)) { hidden[t] = true; break; }
                }
            }
        }
        var index = new Dictionary<(Vector3, Color), int>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (var t = 0; t < hidden.Length; t++)
        {
            if (hidden[t]) continue;
            for (var k = 0; k < 3; k++)
            {
                var i = _triangles[t * 3 + k];
                var key = (_vertices[i], _colors[i]);
                if (!index.TryGetValue(key, out var j))
                {
                    j = vertices.Count;
                    index[key] = j;
                    vertices.Add(_vertices[i]);
                    normals.Add(_normals[i]);
                    colors.Add(_colors[i]);
                }
                triangles.Add(j);
            }
        }
        var mesh = new Mesh(name) { Normals = normals.ToArray(), Colors = colors.ToArray(), Triangles = triangles.ToArray() };
        mesh.Vertices = vertices.ToArray();
        return mesh;
    }
}
