namespace Player;
public class PlayerSound : Engine.Behaviour
{
    public static bool IsPlaying { get; private set; }
    public static void PlaySound() => IsPlaying = true;
    public static void Stop() => IsPlaying = false;
}
