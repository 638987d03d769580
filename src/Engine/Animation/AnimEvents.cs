namespace Engine.Animation;

public static class AnimEvents
{
    /// <summary>The hit frame of a swing, or the release of an arrow or bolt.</summary>
    public const string Attack = "AnimAttack";
}
