/*
 * Names the arrangements that LayoutGroup switches on when placing children.
 */
namespace Engine.UI;

public enum LayoutKind { Vertical, Horizontal, Grid }
