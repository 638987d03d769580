using DSystem.Attributes;
using Engine;

namespace Player;

/// <summary>The follow camera rig.</summary>
[Inject]
public class CameraController : Behaviour
{
    public static event Action? CameraReturned;

    internal static void RaiseCameraReturned() => CameraReturned?.Invoke();
}
