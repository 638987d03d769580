using System.Text.RegularExpressions;

namespace Engine.Tests;

[Collection(Independent.Collection)]
public class EngineBoundaryTests
{
    // The game hands the engine its art, sounds and names at start-up; the engine's own source must
    // not know them, or it could not host another game unchanged.
    private static readonly Regex GameWords = new(@"_ShnIntense|TopColorSkybox|\b(coin|barrack|town ?hall|enemy|ally)\b", RegexOptions.IgnoreCase);

    [Fact]
    public void The_engine_source_names_nothing_of_the_game()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Nightkeep.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var engine = Path.Combine(root!.FullName, "src", "Engine");
        var found = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => GameWords.IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(engine, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.True(found.Count == 0, "The engine names the game:\n" + string.Join("\n", found));
    }
}
