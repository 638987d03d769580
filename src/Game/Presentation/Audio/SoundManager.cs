using Engine;

namespace Utils;

/// <summary>Short sounds for the whole scene, reached through <see cref="Instance"/>.</summary>
public class SoundManager : Behaviour
{
    public static SoundManager? Instance { get; private set; }

    protected override void OnFirstFrame() => Instance = this;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void PlaySoundShot(int type, float pitchMin, float pitchMax) { }

    public void PlaySound(int type, float pitchMin, float pitchMax, bool limited) { }

    public void AddExpPlay() { }

    public void RaiseLevelPlay() { }

    public void DestroyBuildPlay() { }
}
