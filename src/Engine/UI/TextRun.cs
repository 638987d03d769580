namespace Engine.UI;

/// <summary>
/// One stretch of visible text with one style, or one inline sprite (<see cref="Sprite"/> ≥ 0, no characters).
/// <see cref="Color"/> null means the label's own colour.
/// </summary>
public readonly record struct TextRun(int Start, int Length, Color? Color, float Size, bool Bold, int Sprite = -1)
{
    public bool IsSprite => Sprite >= 0;
}
