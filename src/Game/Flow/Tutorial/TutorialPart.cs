using Engine;

namespace Tutorial;

/// <summary>One tutorial step's objects: its own scene object and the followers shown and hidden with it.</summary>
public class TutorialPart : Behaviour
{
    public SceneObject[] follows = Array.Empty<SceneObject>();

    public void SetActive(bool active)
    {
        foreach (var follower in follows)
            if (IsAlive(follower)) follower.SetActive(active);
        SceneObject.SetActive(active);
    }
}
