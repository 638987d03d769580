/*
 * Selectable picks its graphic's tint from these; Normal, being zero, is its state until one is
 * set.
 */
namespace Engine.UI;

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }
