namespace Engine.Resources;

/// <summary>Base of data assets loaded by name (tuning tables, settings).</summary>
public abstract class SettingsAsset : EngineObject;
