using Raylib_cs;

namespace Engine.Desktop.Passes;

/// <summary>
/// Vertex buffers written once a frame and taken in turn. Software GL waits for every queued draw that
/// reads a buffer before the buffer may be written again, so each upload goes to the one last read
/// frames ago; each buffer grows with room to spare, so a crowd that gets larger does not make a new
/// buffer every frame.
/// </summary>
internal sealed unsafe class TakenInTurnBuffers : IDisposable
{
    private const int Count = 4;
    private readonly uint[] _ids = new uint[Count];
    private readonly int[] _capacity = new int[Count];
    private readonly int _smallest;
    private int _current = -1;

    /// <param name="smallest">Bytes a buffer holds at least when it is first made.</param>
    public TakenInTurnBuffers(int smallest) => _smallest = smallest;

    /// <summary>The buffer written by the last <see cref="Upload"/> (0 before the first).</summary>
    public uint Current => _current < 0 ? 0 : _ids[_current];

    /// <summary>Writes <paramref name="bytes"/> from <paramref name="data"/> into the next buffer in turn and returns it.</summary>
    public uint Upload(void* data, int bytes)
    {
        _current = (_current + 1) % Count;
        if (_ids[_current] == 0 || _capacity[_current] < bytes)
        {
            if (_ids[_current] != 0) Rlgl.UnloadVertexBuffer(_ids[_current]);
            var capacity = Math.Max(bytes + bytes / 2, _smallest);
            _ids[_current] = Rlgl.LoadVertexBuffer(null, capacity, true);
            _capacity[_current] = capacity;
        }
        Rlgl.UpdateVertexBuffer(_ids[_current], data, bytes, 0);
        return _ids[_current];
    }

    public void Dispose()
    {
        for (var i = 0; i < Count; i++)
        {
            if (_ids[i] != 0) Rlgl.UnloadVertexBuffer(_ids[i]);
            _ids[i] = 0;
        }
    }
}
