using System.Text.Json.Serialization;

namespace Engine.Timeline;

/// <summary>How a transform track's keys are joined.</summary>
public enum CurveMode { Smooth, Linear }
