namespace Buildings;

/// <summary>A building that can be offered in the build menu and bought.</summary>
public interface IBuyable;
