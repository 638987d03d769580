namespace Engine.Rendering;

/// <summary>An off-screen target a camera can render into; the backend holds the pixels.</summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = $"RenderTexture {width}x{height}";
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool RandomWrite { get; set; }

    /// <summary>Backend data (a GPU target); created on first use by the renderer.</summary>
    public object? BackendHandle { get; set; }

    public void Release() => IsDestroyed = true;
}
