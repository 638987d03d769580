using System.Numerics;
using Raylib_cs;
using EMesh = Engine.Rendering.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Desktop.Passes;

/// <summary>
/// Where a figure's pictures are taken from, and where each of its points lands in them. A picture is
/// taken looking down at one of <see cref="Elevations"/> from one of <see cref="Count"/> sides, and
/// projected along that view onto the upright plane through the figure's axis that faces it; drawn on
/// that plane, it shows the camera what the figure's mesh would. The drawing program works the same out
/// per vertex.
/// </summary>
internal static class ImpostorFrames
{
    /// <summary>Sides a figure is pictured from, all round.</summary>
    public const int Count = 16;

    /// <summary>
    /// Degrees below the horizon the pictures look down from: the game camera sees the far half of its
    /// picture from 30° to 50°, a crowd in the middle of it from 50° to 60°.
    /// </summary>
    public static readonly float[] Elevations = [35f, 55f];

    public static int Rows => Elevations.Length;

    /// <summary>Pictures in all: <see cref="Count"/> sides at each elevation, row by row.</summary>
    public static int Pictures => Count * Rows;

    public static float TanElevation(int row) => MathF.Tan(Elevations[row] * Mathx.Deg2Rad);

    /// <summary>
    /// The row a camera looks from, going by the tangent of its elevation over the figure: the nearer
    /// elevation, parted where the tangent of the middle one lies (for 35° and 55°, 45°: one).
    /// </summary>
    public static int RowFor(float tanElevation) => tanElevation > PartingTan ? 1 : 0;

    public static readonly float PartingTan = MathF.Tan((Elevations[0] + Elevations[1]) * 0.5f * Mathx.Deg2Rad);

    private static float Angle(int k) => k * MathF.Tau / Count;

    /// <summary>The horizontal direction from the figure to the camera of picture <paramref name="k"/>, in the figure's own axes.</summary>
    public static Vector3 ToCamera(int k) => new(MathF.Sin(Angle(k)), 0f, MathF.Cos(Angle(k)));

    /// <summary>The picture's rightward direction on its plane, in the figure's own axes.</summary>
    public static Vector3 Right(int k) => new(MathF.Cos(Angle(k)), 0f, -MathF.Sin(Angle(k)));

    /// <summary>The picture a camera sees from <paramref name="toCamera"/> (the figure's own axes, any length).</summary>
    public static int FrameFor(Vector3 toCamera)
    {
        var turns = MathF.Atan2(toCamera.X, toCamera.Z) * (Count / MathF.Tau);
        var k = (int)MathF.Floor(turns + 0.5f) % Count;
        return k < 0 ? k + Count : k;
    }

    /// <summary>
    /// What each picture must hold, in the figure's own units, into <paramref name="frames"/> (one per
    /// side and row, <see cref="Pictures"/> in all: its left edge and width, its bottom and height on the
    /// plane); returns the farthest a point lies in front of or behind the plane, the pictures' depth
    /// range (0: nothing to picture).
    /// </summary>
    public static float Measure(ReadOnlySpan<Vector3> vertices, Span<Vector4> frames)
    {
        var depth = 0f;
        for (var f = 0; f < Pictures; f++)
        {
            var k = f % Count;
            var tan = TanElevation(f / Count);
            var right = Right(k);
            var toCamera = ToCamera(k);
            float left = float.MaxValue, rightMost = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
            foreach (var p in vertices)
            {
                var away = -Vector3.Dot(p, toCamera);
                var across = Vector3.Dot(p, right);
                var up = p.Y + away * tan;
                left = MathF.Min(left, across);
                rightMost = MathF.Max(rightMost, across);
                bottom = MathF.Min(bottom, up);
                top = MathF.Max(top, up);
                depth = MathF.Max(depth, MathF.Abs(away));
            }
            if (!(rightMost > left && top > bottom)) return 0f;
            frames[f] = new Vector4(left, rightMost - left, bottom, top - bottom);
        }
        return depth;
    }

    /// <summary>Where <paramref name="p"/> lands in the picture of side <paramref name="k"/> and <paramref name="row"/> with <paramref name="frame"/>: across and up from 0 to 1, and its depth from -1 (near) to 1.</summary>
    public static Vector3 Project(Vector3 p, int k, int row, Vector4 frame, float depth)
    {
        var away = -Vector3.Dot(p, ToCamera(k));
        var across = Vector3.Dot(p, Right(k));
        var up = p.Y + away * TanElevation(row);
        return new Vector3((across - frame.X) / frame.Y, (up - frame.Z) / frame.W, away / MathF.Max(depth, 1e-4f));
    }

    /// <summary>The point of picture <paramref name="k"/>'s plane (the figure's own axes) that shows what lies at <paramref name="across"/>, <paramref name="up"/>.</summary>
    public static Vector3 OnPlane(int k, float across, float up, Vector4 frame) =>
        Right(k) * (frame.X + across * frame.Y) + new Vector3(0f, frame.Z + up * frame.W, 0f);
}

/// <summary>
/// Pictures of stand-in meshes from every side, one atlas per mesh: for each elevation a row of colours
/// (coverage in alpha) and a row of the faces' directions, so the lit pass can light a picture as it
/// lights meshes.
/// Far figures are a few dozen pixels tall, and a quad costs the driver two triangles where the
/// stand-in's mesh costs it fifty to two hundred.
/// </summary>
internal sealed unsafe class ImpostorCache : IDisposable
{
    /// <summary>Texels along a picture's longer side.</summary>
    public const int PictureTexels = 64;
    // Empty texels round each picture, so the smaller mipmap levels do not mix neighbours.
    private const int Pad = 4;
    // Each taking a few milliseconds, a crowd's first frame makes only so many; the rest show their meshes meanwhile.
    private const int PerFrame = 8;

    internal sealed class Impostor
    {
        public int MeshVersion;
        /// <summary>The <see cref="ImpostorShelf"/> sweep during which the pictures were last drawn or made.</summary>
        public int LastUsed;
        /// <summary>0 when the mesh has no picture (it could not be made): the mesh is drawn.</summary>
        public uint Texture;
        public int Width, Height;
        /// <summary>Each side's picture on its plane, in the figure's units (see <see cref="ImpostorFrames.Measure"/>).</summary>
        public readonly Vector4[] Frames = new Vector4[ImpostorFrames.Pictures];
        public float Depth;
        /// <summary>A cell's width and height and a picture's offset in its cell, as shares of the atlas.</summary>
        public Vector4 Cell;
        /// <summary>The atlas's share for one unit of the figure, across and up.</summary>
        public Vector2 PerUnit;
    }

    private readonly ImpostorShelf _shelf = new();
    private readonly List<Impostor> _freed = new();
    private readonly GlProgram _bake;
    private RMaterial _material;

    public bool Ok { get; }

    public ImpostorCache()
    {
        _bake = GlProgram.Compile("impostor pictures", Shaders.ImpostorBakeVertex, Shaders.ImpostorBakeFragment);
        _material = Raylib.LoadMaterialDefault();
        Ok = _bake.Ok;
    }

    /// <summary>The mesh's pictures, to be drawn this frame (which keeps them from being freed as unused).</summary>
    public bool TryGet(EMesh mesh, out Impostor impostor) => _shelf.TryDraw(mesh, out impostor);

    /// <summary>Whether a stand-in in this view has no pictures yet (made by <see cref="Make"/>, outside any target).</summary>
    public bool Wants(DrawList list)
    {
        if (!Ok) return false;
        foreach (var b in list.Batches)
            if (b.StandIn && b.Count > 0 && !_shelf.Tried(b.Mesh)) return true;
        return false;
    }

    /// <summary>Makes the pictures the view's stand-ins lack, a few a frame; the frame buffer is left unbound.</summary>
    public void Make(DrawList list, MeshDrawer drawer)
    {
        var made = 0;
        foreach (var b in list.Batches)
        {
            if (made == PerFrame) break;
            if (!b.StandIn || b.Count == 0 || _shelf.Tried(b.Mesh)) continue;
            var impostor = _shelf.Take(b.Mesh);
            Release(impostor);
            if (drawer.Meshes.TryGet(b.Mesh, out var gpu)) Make(b.Mesh, gpu, impostor);
            made++;
        }
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void Make(EMesh mesh, RMesh gpu, Impostor into)
    {
        var frames = into.Frames;
        var depth = ImpostorFrames.Measure(mesh.Vertices, frames);
        if (!(depth > 0f)) return;
        float widest = 0f, tallest = 0f;
        foreach (var f in frames)
        {
            widest = MathF.Max(widest, f.Y);
            tallest = MathF.Max(tallest, f.W);
        }
        // One texel size for every side, so a figure turning keeps its sharpness.
        var perUnit = PictureTexels / MathF.Max(widest, tallest);
        var pw = (int)MathF.Ceiling(widest * perUnit);
        var ph = (int)MathF.Ceiling(tallest * perUnit);
        int cw = pw + 2 * Pad, ch = ph + 2 * Pad;
        int width = ImpostorFrames.Count * cw, height = 2 * ImpostorFrames.Rows * ch;

        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var fbo = Rlgl.LoadFramebuffer();
        var depthBuffer = Rlgl.LoadTextureDepth(width, height, true);
        var ok = texture != 0 && fbo != 0 && depthBuffer != 0;
        if (ok)
        {
            Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            ok = Rlgl.FramebufferComplete(fbo);
        }
        if (!ok)
        {
            Log.Warning("The GL driver cannot draw the crowd's pictures; far figures keep their meshes.");
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (texture != 0) Rlgl.UnloadTexture(texture);
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        _material.Shader = _bake.Shader;
        _bake.Set("bakeDepth", depth);
        for (var f = 0; f < ImpostorFrames.Pictures; f++)
        {
            int k = f % ImpostorFrames.Count, row = f / ImpostorFrames.Count;
            // The picture fills whole texels: its frame grows to their edge.
            var vw = Math.Max(1, (int)MathF.Ceiling(frames[f].Y * perUnit));
            var vh = Math.Max(1, (int)MathF.Ceiling(frames[f].W * perUnit));
            frames[f].Y = vw / perUnit;
            frames[f].W = vh / perUnit;
            _bake.Set("bakeFrame", frames[f]);
            _bake.Set("bakeTan", ImpostorFrames.TanElevation(row));
            _bake.Set("bakeRight", ImpostorFrames.Right(k));
            _bake.Set("bakeToCamera", ImpostorFrames.ToCamera(k));
            // Each elevation's colours, then its face directions, one cell above the other.
            for (var kind = 0; kind < 2; kind++)
            {
                Rlgl.Viewport(k * cw + Pad, (row * 2 + kind) * ch + Pad, vw, vh);
                _bake.Set("bakeNormals", (float)kind);
                Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
            }
        }
        Rlgl.DisableFramebuffer();
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();

        var t = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        into.Texture = texture;
        into.Width = width;
        into.Height = height;
        into.Depth = depth;
        into.Cell = new Vector4(cw / (float)width, ch / (float)height, Pad / (float)width, Pad / (float)height);
        into.PerUnit = new Vector2(perUnit / width, perUnit / height);
    }

    /// <summary>Frees the pictures of meshes destroyed on the engine side or not drawn for a while (see <see cref="ImpostorShelf"/>).</summary>
    public void Sweep()
    {
        _shelf.Sweep(_freed);
        foreach (var i in _freed) Release(i);
        _freed.Clear();
    }

    private static void Release(Impostor i)
    {
        if (i.Texture != 0) Rlgl.UnloadTexture(i.Texture);
        i.Texture = 0;
    }

    public void Dispose()
    {
        _shelf.Clear(_freed);
        foreach (var i in _freed) Release(i);
        _freed.Clear();
        _bake.Dispose();
    }
}

/// <summary>
/// Which stand-in meshes have pictures, and which of those may go. Template meshes live for the whole
/// run, so a long session that meets every kind of figure would otherwise keep every atlas it ever
/// made; an atlas not drawn for <see cref="IdleSweeps"/> sweeps is freed instead, and its mesh gets
/// pictures again the next time a view wants them, as a mesh never seen does. No GL here: the cache
/// frees what <see cref="Sweep"/> hands back.
/// </summary>
internal sealed class ImpostorShelf
{
    /// <summary>
    /// The renderer sweeps every 600 frames: six sweeps are 50 to 60 seconds at 60 frames a second,
    /// long enough that a kind of figure gone for a moment (a wave's gap) is not made again.
    /// </summary>
    public const int IdleSweeps = 6;

    private readonly Dictionary<EMesh, ImpostorCache.Impostor> _made = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _going = new();
    private int _sweep;

    /// <summary>Whether the mesh as it is now was given pictures, or failed to be (then it is drawn as a mesh).</summary>
    public bool Tried(EMesh mesh) => _made.TryGetValue(mesh, out var i) && i.MeshVersion == mesh.Version;

    /// <summary>The mesh's pictures if it has some for its current version, marked as drawn.</summary>
    public bool TryDraw(EMesh mesh, out ImpostorCache.Impostor impostor)
    {
        if (!_made.TryGetValue(mesh, out impostor!) || impostor.MeshVersion != mesh.Version || impostor.Texture == 0) return false;
        impostor.LastUsed = _sweep;
        return true;
    }

    /// <summary>The entry the mesh's pictures are to be made into, for its current version (its old pictures, if any, still to be freed).</summary>
    public ImpostorCache.Impostor Take(EMesh mesh)
    {
        if (!_made.TryGetValue(mesh, out var impostor)) _made[mesh] = impostor = new ImpostorCache.Impostor();
        impostor.MeshVersion = mesh.Version;
        impostor.LastUsed = _sweep;
        return impostor;
    }

    /// <summary>
    /// Drops the entries of destroyed meshes and the pictures not drawn for <see cref="IdleSweeps"/>
    /// sweeps, into <paramref name="freed"/>. A mesh whose pictures failed keeps its entry, which holds
    /// no texture: dropping it would only try again, and warn again, every minute.
    /// </summary>
    public void Sweep(List<ImpostorCache.Impostor> freed)
    {
        _sweep++;
        _going.Clear();
        foreach (var (mesh, i) in _made)
            if (mesh.IsDestroyed || (i.Texture != 0 && _sweep - i.LastUsed >= IdleSweeps)) _going.Add(mesh);
        foreach (var mesh in _going)
        {
            freed.Add(_made[mesh]);
            _made.Remove(mesh);
        }
        _going.Clear();
    }

    /// <summary>Drops every entry, into <paramref name="freed"/>.</summary>
    public void Clear(List<ImpostorCache.Impostor> freed)
    {
        freed.AddRange(_made.Values);
        _made.Clear();
    }
}
