using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Passes;

/// <summary>
/// The GPU targets of engine render textures. A texture's <see cref="RenderTexture.BackendHandle"/>
/// holds its <see cref="RenderTexture2D"/> (boxed once), which is what the UI draws for a preview image.
/// </summary>
internal sealed class OffscreenTargets : IDisposable
{
    private readonly List<RenderTexture> _targets = new();

    public RenderTexture2D For(RenderTexture tex)
    {
        if (tex.BackendHandle is RenderTexture2D existing) return existing;
        var rt = Raylib.LoadRenderTexture(tex.Width, tex.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        tex.BackendHandle = rt;
        _targets.Add(tex);
        return rt;
    }

    /// <summary>Frees the targets of textures destroyed on the engine side.</summary>
    public void ReleaseDead()
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.IsDestroyed) continue;
            if (t.BackendHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
            t.BackendHandle = null;
            _targets.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets)
            if (t.BackendHandle is RenderTexture2D rt) { Raylib.UnloadRenderTexture(rt); t.BackendHandle = null; }
        _targets.Clear();
    }
}
