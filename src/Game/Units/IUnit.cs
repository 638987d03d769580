namespace Units;

/// <summary>Something that can be sent into the night's fight.</summary>
public interface IUnit
{
    void StartFight();
}
