using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>
/// While a batch is open on a thread, the meshes that thread's models show are merged and trimmed on
/// worker threads, and the thread goes on assembling the scene objects meanwhile: the mesh data is
/// pure arithmetic, the scene objects must stay on the thread that builds them. The filters get their
/// meshes in <see cref="Complete"/>, on the thread that opened the batch. Outside a batch a mesh is
/// built at once.
/// </summary>
public sealed class MeshBatch : IDisposable
{
    [ThreadStatic] private static MeshBatch? _open;

    private readonly MeshBatch? _outer;
    private readonly List<(MeshFilter Filter, Task<Built> Work)> _pending = new();
    private bool _closed;

    private readonly record struct Built(Mesh Near, Mesh? Far);

    private MeshBatch(MeshBatch? outer) => _outer = outer;

    /// <summary>Opens a batch on this thread; meshes shown until it is completed or disposed are built in the background.</summary>
    public static MeshBatch Begin() => _open = new MeshBatch(_open);

    /// <summary>Gives <paramref name="filter"/> the meshes of <paramref name="mesh"/>, now or when the open batch completes.</summary>
    /// <param name="drawnScale">How much larger than built the model draws the mesh (see <see cref="ModelMesh.BuildFar"/>).</param>
    internal static void Fill(MeshFilter filter, ModelMesh mesh, string name, float drawnScale = 1f)
    {
        // A worker may be reading it from now on: a later change would race it.
        mesh.Seal();
        if (_open is { } batch) batch._pending.Add((filter, Task.Run(() => Build(mesh, name, drawnScale))));
        else Assign(filter, Build(mesh, name, drawnScale));
    }

    private static Built Build(ModelMesh mesh, string name, float drawnScale) => new(mesh.Build(name), mesh.BuildFar(name + " far", drawnScale));

    private static void Assign(MeshFilter filter, Built built)
    {
        filter.SharedMesh = built.Near;
        if (built.Far is not { } far) return;
        filter.FarMesh = far;
        filter.FarDistance = ModelKit.FarDistance;
    }

    /// <summary>Waits for every mesh of the batch and hands each to its filter; a failed build throws here as it would have at once.</summary>
    public void Complete()
    {
        Close();
        foreach (var (filter, work) in _pending) Assign(filter, work.GetAwaiter().GetResult());
        _pending.Clear();
    }

    /// <summary>Closes the batch without waiting (after a failure): its filters stay empty.</summary>
    public void Dispose() => Close();

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        if (ReferenceEquals(_open, this)) _open = _outer;
    }
}
