using Engine;

namespace Utils;

/// <summary>Short sounds for the whole scene, reached through <see cref="Instance"/>.</summary>
public class SoundManager : Behaviour
{
    public static SoundManager? Instance { get; private set; }

    protected override void OnFirstFrame() => Instance = this;

    public void PlaySoundShot(int type, float pitchMin, float pitchMax) { }

    public void PlaySound(int type, float pitchMin, float pitchMax, bool limited) { }

    public void AddExpPlay() { }

    public void RaiseLevelPlay() { }

    public void DestroyBuildPlay() { }
}
