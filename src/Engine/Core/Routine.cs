namespace Engine;

/// <summary>A running routine; stops with its owner's disable or destruction.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator<object?>> Stack = new();
    internal RoutineWait? Waiting;
    internal long ResumeFrame;

    internal Routine(Behaviour owner, IEnumerator<object?> body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
