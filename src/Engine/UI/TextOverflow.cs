namespace Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines that do not fit still show, past the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit entirely are not shown.</summary>
    Truncate,
    /// <summary>The whole text is made smaller until it fits (down to 40 %).</summary>
    Shrink,
}
