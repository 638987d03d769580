using Buildings;
using Engine;
using Engine.Audio;
using Pools;
using Units;

namespace DefenceTowers;

/// <summary>A tower in the wall without a figure: it fires its arrows straight from its top, with its own shot sound.</summary>
public class DefenceTower : WallShooter
{
    // Sound
    public AudioSource? audioSource;
    public AudioClip? arrowShootSound;

    [DoNotCopy] private Action<IDamagable?>? _arrived;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The arrow hands back whom it hit, so one callback serves every shot without a closure each.
        _arrived = hit => hit?.TakeDamage(_damage);
    }

    protected override void Shoot(IDamagable target) => ShootTo(target);

    public void ShootTo(IDamagable target)
    {
        if (audioSource is not null && arrowShootSound is not null) audioSource.PlayOneShot(arrowShootSound);
        WeaponPool.ShootBow(StartPos, target, _arrived);
    }
}
