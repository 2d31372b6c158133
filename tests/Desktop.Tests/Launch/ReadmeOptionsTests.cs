/*
 * Compares the table between two markers in README.md with the one TidrelCommandLine.Definition
 * generates. After an option changes, the failure message prints the new table to paste in.
 */
using Tidrel.Desktop.Launch;

namespace Tidrel.Desktop.Tests.Launch;

/// <summary>The README's table of options is the program's own definition, word for word.</summary>
public sealed class ReadmeOptionsTests
{
    /// <summary>
    /// Both markers are searched for character by character, so an edit here must be made in
    /// README.md too.
    /// </summary>
    public const string Start = "<!-- options: generated from src/Desktop/Launch/TidrelCommandLine.cs; tests/Desktop.Tests keeps them equal -->";
    public const string End = "<!-- end of options -->";

    [Fact]
    public void The_readme_lists_exactly_the_options_of_the_command_line()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md")).ReplaceLineEndings("\n");
        int start = readme.IndexOf(Start, StringComparison.Ordinal), end = readme.IndexOf(End, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"README.md has no table between \"{Start}\" and \"{End}\".");
        // Blank lines around the table are dropped and one line end is put back to match the
        // generated text; line ends were unified above, so a CRLF checkout compares equal.
        string table = readme[(start + Start.Length)..end].Trim('\n') + "\n";

        string expected = TidrelCommandLine.Definition.MarkdownTable();
        Assert.True(expected == table, "README.md's options differ from the command line; put this table between the markers:\n\n" + expected);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries; Parent is null at the drive's root, which ends the loop
        // and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tidrel.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Tidrel.sln is not above " + AppContext.BaseDirectory);
    }
}
