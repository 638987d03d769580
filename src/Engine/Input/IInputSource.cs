namespace Engine;

/// <summary>Fills an <see cref="InputFrame"/> once per frame (the window, or a test script).</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}
