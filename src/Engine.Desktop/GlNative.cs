using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The few GL calls the Raylib binding does not offer, taken from the system's GL library.</summary>
internal static partial class GlNative
{
    private const string Library = "libGL.so.1";
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100, Nearest = 0x2600;
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601,
        CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    [LibraryImport(Library, EntryPoint = "glFinish")]
    private static partial void Finish();

    [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, int filter);

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);

    /// <summary>
    /// Makes a depth texture answer a shadow sampler's reads with the share of the 2×2 texels round the
    /// point that the reference depth is not behind, blended by position; false where the calls are missing.
    /// </summary>
    public static bool TryMakeDepthCompare(uint texture)
    {
        try
        {
            BindTexture(Texture2D, texture);
            TexParameter(Texture2D, CompareMode, CompareRefToTexture);
            TexParameter(Texture2D, CompareFunc, LessOrEqual);
            TexParameter(Texture2D, MinFilter, Linear);
            TexParameter(Texture2D, MagFilter, Linear);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Waits for the driver to finish; false where the library or the call is missing.</summary>
    public static bool TryFinish()
    {
        try { Finish(); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Copies depth between the bound read and draw framebuffers; false where the call is missing.</summary>
    public static bool TryBlitDepth(int size)
    {
        try { BlitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
