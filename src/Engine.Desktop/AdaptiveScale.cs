namespace Engine.Desktop;

/// <summary>
/// The 3D view's resolution from the frames' lengths: a step down after a run of slow frames, a step
/// up after a longer run of quick ones, and a few frames left alone after each change (making the new
/// target costs a frame). Between quick and slow it holds, so it does not swing back and forth, and a
/// lone slow frame (the window moved) changes nothing. A stretch of slow frames that passes (a scene
/// coming in, a wave arriving) would leave it low where the frames are no longer slow but not quick
/// either, so after holding for a while it tries a step up; a try that brings a run of slow frames
/// back soon after goes back down, and the next try waits twice as long.
/// </summary>
public sealed class AdaptiveScale
{
    public const float Step = 0.05f;
    /// <summary>Slow frames in a row before a step down, and quick ones before a step up.</summary>
    public const int SlowRun = 6, QuickRun = 90;
    /// <summary>Frames after a change that are not counted.</summary>
    public const int Settle = 4;
    /// <summary>Quick is under this share of the budget.</summary>
    public const float QuickShare = 0.7f;
    /// <summary>
    /// Frames held below the ceiling before the first try up, the longest wait between tries, and how
    /// long a try is watched: a step down within it undoes the try.
    /// </summary>
    public const int FirstTry = 120, LongestWait = 1920, TryLength = 120;

    private int _slow, _quick, _settle, _held, _wait = FirstTry;
    // Frames since a try up, while it is watched; -1 otherwise.
    private int _trying = -1;

    /// <summary>The share of the window's resolution to draw at; NaN until the first frame.</summary>
    public float Scale { get; private set; } = float.NaN;

    /// <summary>Starts again from the ceiling at the next frame.</summary>
    public void Reset()
    {
        Scale = float.NaN;
        _slow = _quick = _settle = _held = 0;
        _wait = FirstTry;
        _trying = -1;
    }

    /// <summary>The scale for the next frame, from the last frame's length, between <paramref name="floor"/> and <paramref name="ceiling"/>.</summary>
    public float Next(double frameMs, float ceiling, float floor, float budgetMs)
    {
        floor = Math.Min(floor, ceiling);
        if (float.IsNaN(Scale) || Scale > ceiling || Scale < floor)
        {
            // A new ceiling (the setting changed) or floor is taken at once.
            var first = float.IsNaN(Scale);
            Scale = first || Scale > ceiling ? ceiling : floor;
            _slow = _quick = _held = 0;
            return Scale;
        }
        if (_settle > 0)
        {
            _settle--;
            return Scale;
        }
        if (_trying >= 0 && ++_trying > TryLength)
        {
            // The try held: the next one may come as soon as the first did.
            _trying = -1;
            _wait = FirstTry;
        }
        if (frameMs > budgetMs)
        {
            _quick = 0;
            if (++_slow >= SlowRun && Scale > floor)
            {
                if (_trying >= 0) _wait = Math.Min(2 * _wait, LongestWait);
                _trying = -1;
                Change(Math.Max(floor, Scale - Step));
            }
            return Scale;
        }
        _slow = 0;
        if (frameMs < budgetMs * QuickShare)
        {
            if (++_quick >= QuickRun && Scale < ceiling) Change(Math.Min(ceiling, Scale + Step));
        }
        else _quick = 0;
        if (Scale < ceiling && ++_held >= _wait)
        {
            Change(Math.Min(ceiling, Scale + Step));
            _trying = 0;
        }
        return Scale;
    }

    private void Change(float scale)
    {
        Scale = scale;
        _slow = _quick = _held = 0;
        _settle = Settle;
    }
}
