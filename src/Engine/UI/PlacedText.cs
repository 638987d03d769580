namespace Engine.UI;

/// <summary>One laid-out piece of a label: characters of one style on one line, or an inline sprite.</summary>
public struct PlacedText
{
    public int Start;
    public int Length;
    /// <summary>From the rectangle's left edge, canvas units.</summary>
    public float X;
    /// <summary>From the rectangle's top edge, downwards, canvas units.</summary>
    public float Top;
    public float Width;
    public float Size;
    public bool Bold;
    public Color? Color;
    public int Sprite;
    public int Line;
    /// <summary>The characters as null-terminated UTF-8, made once per layout for the painter.</summary>
    public byte[]? Utf8;
}
