using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Coins;

/// <summary>Stars flying to the experience counter; their experience is credited when the last one lands.</summary>
public class StarsUISpawner : Behaviour
{
    public static StarsUISpawner? Instance { get; private set; }

    /// <summary>The flying-image effect the stars use.</summary>
    public CollectingEffect? settings;
    /// <summary>The experience counter the stars fly to.</summary>
    public Transform? endPoint;

    [DoNotCopy] private Camera? _main;

    public bool CanFly => IsAlive(settings) && IsAlive(endPoint);

    protected override void OnCreated()
    {
        Instance = this;
        _main = Camera.Main;
    }

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        _main = null;
    }

    /// <summary>Stars from a world point (projected with the main camera) to the counter.</summary>
    public void SpawnStars(Vector3 startPos, int expCount, int starCount, Action? credited = null)
        => Fly(OnScreen(startPos), expCount, starCount, credited, useGlobalPos: true);

    /// <summary>Stars from a point of the screen, in pixels.</summary>
    public void SpawnStarsFromScreen(Vector2 screenPos, int expCount, int starCount, Action? credited = null)
        => Fly(screenPos, expCount, starCount, credited, useGlobalPos: true);

    /// <summary>Stars from a point given in the effect's own local space (x and y).</summary>
    public void SpawnStarsScreenPos(Vector2 startPos, int expCount, int starCount, Action? credited = null)
        => Fly(startPos, expCount, starCount, credited, useGlobalPos: false);

    private void Fly(Vector2 start, int expCount, int starCount, Action? credited, bool useGlobalPos)
    {
        void Credit()
        {
            ExpManager.AddExp(expCount, true);
            credited?.Invoke();
        }
        // No stars to watch (none asked for, or no effect): credit at once rather than never.
        if (!CanFly || starCount <= 0)
        {
            Credit();
            return;
        }
        settings!.Effect(start, endPoint!.Position, starCount, Credit, useGlobalPos);
    }

    private Vector2 OnScreen(Vector3 world)
    {
        if (!IsAlive(_main)) _main = Camera.Main;
        if (!IsAlive(_main)) return new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        var s = _main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
