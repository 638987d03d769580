using Engine.Resources;

namespace Tutorial;

/// <summary>One step's look: what it tells the player and what its pointer points at.</summary>
public sealed class TutorialStepContent
{
    public string caption { get; set; } = "";
    /// <summary>A named place of the screen (see the tutorial page of the docs), or "Screen:x,y" in 0..1 of the window.</summary>
    public string pointer { get; set; } = "";
}

/// <summary>The tutorial of the game scene, authored in content/tutorial.json.</summary>
public sealed class TutorialContent
{
    public const string File = "tutorial.json";

    public TutorialType savingMode { get; set; } = TutorialType.SaveEveryStep;
    [MaxItems(100)] public TutorialStepContent[] parts { get; set; } = [];
    [MaxItems(100)] public ReverserStruct[] reverse { get; set; } = [];
}
