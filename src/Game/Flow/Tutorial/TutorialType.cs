namespace Tutorial;

/// <summary>When the tutorial's step is written to the saved progress.</summary>
public enum TutorialType
{
    SaveEveryStep = 0,
    SaveManual = 1,
    SaveInEnd = 2,
}
