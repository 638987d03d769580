using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine;

namespace UI;

/// <summary>
/// Drawn icons kept on disk, one file per icon and size, under a folder named after this build of the
/// game, so a changed drawing is never read from an older build's file. A file that is missing, of the
/// wrong size or failing its checksum is ignored and the icon drawn again; a folder that cannot be
/// written keeps nothing. Folders of other builds are removed when this build first writes.
/// </summary>
internal static class IconCache
{
    private const uint Magic = 0x4E4B4943; // "NKIC"
    private const int HeaderBytes = 4 + 4 + 4 + 32;
    private static string? _folder, _buildFolder;
    private static bool _swept, _broken;

    public static string? Folder
    {
        get => _folder;
        set
        {
            _folder = string.IsNullOrWhiteSpace(value) ? null : value;
            _buildFolder = null;
            _swept = _broken = false;
        }
    }

    private static string? BuildFolder()
    {
        if (_folder is null || _broken) return null;
        return _buildFolder ??= Path.Combine(_folder, "icons-" + typeof(IconCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
    }

    // Names are the library's own constants; anything else is not cached rather than trusted as a path.
    private static string? FileOf(string name, int size)
    {
        if (BuildFolder() is not { } folder || name.Length is 0 or > 64) return null;
        foreach (var ch in name)
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('_' or '-')) return null;
        return Path.Combine(folder, $"{name}-{size}.icon");
    }

    public static byte[]? Read(string name, int size)
    {
        if (FileOf(name, size) is not { } path) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var pixels = size * size * 4;
            if (bytes.Length != HeaderBytes + pixels
                || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != size
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)) != size)
                return null;
            var body = bytes.AsSpan(HeaderBytes);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(12, 32))) return null;
            return body.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void Write(string name, int size, byte[] pixels)
    {
        if (FileOf(name, size) is not { } path || pixels.Length != size * size * 4) return;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!_swept) Sweep(folder);
            Directory.CreateDirectory(folder);
            var bytes = new byte[HeaderBytes + pixels.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), size);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), size);
            SHA256.HashData(pixels, bytes.AsSpan(12, 32));
            pixels.CopyTo(bytes.AsSpan(HeaderBytes));
            // Written aside and moved into place, so a run stopped half way leaves no half file under the name.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk: draw every start as before, and say so once.
            _broken = true;
            Log.Warning($"Icons cannot be kept in {_folder} ({e.Message}); they are drawn at every start.");
        }
    }

    private static void Sweep(string keep)
    {
        _swept = true;
        if (_folder is null || !Directory.Exists(_folder)) return;
        foreach (var dir in Directory.GetDirectories(_folder, "icons-*"))
            if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(keep), StringComparison.Ordinal))
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
