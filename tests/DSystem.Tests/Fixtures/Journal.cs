namespace DSystem.Tests.Fixtures;

/// <summary>What the fixture types did, in order; cleared by every test.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();

    public static void Add(string entry) => Entries.Add(entry);

    public static int Count(string entry) => Entries.Count(e => e == entry);
}
