namespace Engine.Persistence;

/// <summary>What a key holds; the numbers are part of the file format.</summary>
public enum PreferenceKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}
