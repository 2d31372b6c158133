using System.Text.RegularExpressions;

namespace Tidrel.Packaging.Tests;

/// <summary>The integration guide shows code that compiles: every C# and XML snippet is a run of lines of the sample.</summary>
public sealed partial class GuideSnippetTests
{
    [Fact]
    public void Every_code_snippet_of_the_guide_is_in_the_sample()
    {
        var guide = File.ReadAllText(Path.Combine(PackedFeed.RepoRoot, "docs/integration.md"));
        var sample = Path.Combine(PackedFeed.RepoRoot, "samples/MinimalGame");
        var sources = Directory.EnumerateFiles(sample, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .Select(f => Normalise(File.ReadAllText(f)))
            .ToList();

        var snippets = Snippet().Matches(guide).Select(m => m.Groups["code"].Value).ToList();
        Assert.True(snippets.Count >= 10, "the guide lost its snippets");
        foreach (var snippet in snippets)
            Assert.True(sources.Any(s => s.Contains(Normalise(snippet), StringComparison.Ordinal)), "not in the sample:\n" + snippet);
    }

    /// <summary>Lines trimmed, blank lines dropped: a snippet may be shown with less indentation than in its file.</summary>
    private static string Normalise(string code)
        => string.Join('\n', code.Replace("\r", "").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0));

    [GeneratedRegex("```(?:csharp|xml)\\n(?<code>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Snippet();
}
