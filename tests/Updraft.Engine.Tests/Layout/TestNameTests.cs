/*
 * Scans the C# sources under the tests folder as text and fails with a list of the test methods
 * whose names have no underscore. The folder comes from RoomTests.RepositoryRoot, so tests of
 * other projects are held to the rule too.
 */
using System.Text.RegularExpressions;

namespace Updraft.Engine.Tests.Layout;

public class TestNameTests
{
    // A test attribute, any further attributes, then the method it marks.
    static readonly Regex TestMethod = new(@"\[(Fact|Theory)\b[^\n]*\n(\s*\[[^\n]*\n)*\s*public (async Task|void) (\w+)\(", RegexOptions.Compiled);

    [Fact]
    public void Every_test_in_the_repository_is_named_as_a_sentence_with_underscores()
    {
        var tests = Path.Combine(RoomTests.RepositoryRoot(), "tests");
        var pascal = new List<string>();
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // Group 4 is the method name; groups 1 to 3 hold the attribute, further attributes and
            // the return type.
            foreach (Match m in TestMethod.Matches(File.ReadAllText(file)))
                if (!m.Groups[4].Value.Contains('_')) pascal.Add($"{Path.GetRelativePath(tests, file)}: {m.Groups[4].Value}");
        }

        Assert.True(pascal.Count == 0, "not a sentence:\n" + string.Join("\n", pascal));
    }
}
