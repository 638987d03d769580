namespace SDK;

/// <summary>
/// One advert kind's loading: each failure in a row waits twice as long before the next try (2, 4, 8,
/// 16, 32 s, then 64 s for good), so a missing network is not asked every frame; a success starts over.
/// </summary>
public sealed class AdLoadRetry
{
    public int Attempts { get; private set; }

    public DateTimeOffset? NextLoadAt { get; private set; }

    public static double DelaySeconds(int attempts) => Math.Pow(2, Math.Min(6, attempts));

    public void Failed(DateTimeOffset now)
    {
        Attempts++;
        NextLoadAt = now + TimeSpan.FromSeconds(DelaySeconds(Attempts));
    }

    public void Loaded()
    {
        Attempts = 0;
        NextLoadAt = null;
    }

    /// <summary>True once, when a scheduled retry has come due.</summary>
    public bool Due(DateTimeOffset now)
    {
        if (NextLoadAt is not { } at || now < at) return false;
        NextLoadAt = null;
        return true;
    }
}
