namespace Engine.Animation;

/// <summary>Receives the hit frame of attacks (events named <see cref="AnimEvents.Attack"/>).</summary>
public interface IAnimAttackReceiver
{
    void AnimAttack();
}
