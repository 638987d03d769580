using Engine;
using Engine.Physics;

namespace Tutorial;

/// <summary>A volume that moves the tutorial on (or pauses or resumes it) when a collider of the right tag enters.</summary>
public class TutorialTrigger : Behaviour, ITriggerListener
{
    public string objectTag = "Player";
    public int stepIndex;
    public bool nextEnabled = true;
    public bool resumeTutorial;
    public bool pauseTutorial;

    public void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag(objectTag)) return;
        if (resumeTutorial) TutorialManager.Resume(stepIndex);
        else if (pauseTutorial) TutorialManager.Pause(stepIndex);
        else TutorialManager.SetNewStep(stepIndex, nextEnabled);
    }

    public void OnTriggerExited(Collider other) { }
}
