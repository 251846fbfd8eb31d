/*
 * Tests how experiment definitions are parsed from JSON and how a running book of them follows its
 * file on disk. The parsing tests call ExperimentFile.Parse directly, on the repository's own file
 * and on texts with faults. The book tests write a temporary file through Edit, which waits until
 * the book has noticed the change by itself, and then look at the current definitions and the
 * warnings collected.
 */
using Updraft.Studio.Experiments;

namespace Updraft.Studio.Tests;

public class ExperimentFileTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root and takes the first folder that holds
    /// the relative path, so the tests do not depend on the working directory. Past the root,
    /// Parent is null and the search ends in an exception.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_shipped_file_runs_the_gameplay_variant_over_its_three_values_in_equal_shares()
    {
        var set = ExperimentFile.Parse(File.ReadAllText(RepoFile("studio/experiments.json")));
        var experiment = Assert.Single(set.All);
        Assert.Equal(("gameplay_variant", true, 1.0), (experiment.Key, experiment.Running, experiment.Coverage));
        Assert.Equal(["OG", "OnlyGate", "NoGate"], experiment.Variants.Select(v => v.Value));
        // One distinct weight means equal shares, whatever the number is.
        Assert.Single(experiment.Variants.Select(v => v.Weight).Distinct());
    }

    /// <summary>
    /// One valid experiment without the surrounding object. It is a constant so that the attributes
    /// below can build their texts from it.
    /// </summary>
    const string Good = """{"key": "k", "seed": "s", "running": true, "variants": [{"name": "A", "value": "a", "weight": 1}]}""";

    [Theory]
    [InlineData("{\"experiments\": [\n  {\"key\": \"k\",,}]}", "line 2, column 15")]
    [InlineData("[]", "$")]
    [InlineData("{\"experiments\": {}}", "$.experiments")]
    [InlineData("{\"experiments\": [" + Good + ", " + Good + "]}", "$.experiments[1].key")]
    [InlineData("{\"experiments\": [{\"seed\": \"s\", \"running\": true, \"variants\": []}]}", "$.experiments[0].key")]
    [InlineData("{\"experiments\": [{\"key\": \"k\", \"seed\": \"s\", \"running\": \"yes\", \"variants\": []}]}", "$.experiments[0].running")]
    [InlineData("{\"experiments\": [{\"key\": \"k\", \"seed\": \"s\", \"running\": true, \"coverage\": 1.5, \"variants\": []}]}", "$.experiments[0].coverage")]
    [InlineData("{\"experiments\": [{\"key\": \"k\", \"seed\": \"s\", \"running\": true, \"variants\": []}]}", "$.experiments[0].variants")]
    [InlineData("{\"experiments\": [{\"key\": \"k\", \"seed\": \"s\", \"running\": true, \"variants\": [{\"name\": \"A\", \"value\": \"a\", \"weight\": -1}]}]}", "$.experiments[0].variants[0].weight")]
    [InlineData("{\"experiments\": [{\"key\": \"k\", \"seed\": \"s\", \"running\": true, \"variants\": [{\"name\": \"A\", \"value\": \"a\", \"wieght\": 1}]}]}", "$.experiments[0].variants[0].wieght")]
    [InlineData("{\"experiments\": [{\"key\": \"k\", \"seed\": \"s\", \"running\": true, \"variants\": [{\"name\": \"A\", \"value\": \"a\", \"weight\": 0}]}]}", "$.experiments[0].variants")]
    [InlineData("{\"experiments\": [{\"key\": \"k\", \"seed\": \"s\", \"running\": true, \"variants\": [{\"name\": \"A\", \"value\": \"a\", \"weight\": 1}, {\"name\": \"A\", \"value\": \"b\", \"weight\": 1}]}]}", "$.experiments[0].variants[1].name")]
    public void A_bad_file_names_the_place_of_its_fault(string json, string place)
    {
        var fault = Assert.Throws<ExperimentFileException>(() => ExperimentFile.Parse(json));
        Assert.Equal(place, fault.Place);
        Assert.False(string.IsNullOrWhiteSpace(fault.Reason));
    }

    [Fact]
    public void A_bad_edit_gets_one_line_and_the_last_good_definitions_stay_until_a_good_one()
    {
        var dir = Directory.CreateTempSubdirectory("updraft-experiments-");
        try
        {
            var path = Path.Combine(dir.FullName, "experiments.json");
            File.WriteAllText(path, "{\"experiments\": [" + Good + "]}");
            var warnings = new List<string>();
            // The book reads the file on its own after a change, so its warnings can arrive on
            // another thread, hence the lock. It is disposed at the end of the try block, before
            // the folder is deleted.
            using var book = new ExperimentBook(path, _ => { }, line => { lock (warnings) warnings.Add(line); });
            Assert.Equal("k", Assert.Single(book.Current.All).Key);

            Edit(book, path, "{\"experiments\": [{\"key\": \"k\", \"seed\": \"s\", \"running\": true, \"variants\": [{\"name\": \"A\", \"value\": \"a\", \"weight\": \"much\"}]}]}");
            var line = Assert.Single(warnings);
            Assert.Equal($"{path}: $.experiments[0].variants[0].weight: a number is needed; the last good definitions stay", line);
            Assert.Equal("k", Assert.Single(book.Current.All).Key);

            // The quotes in the search text matter: "k" is replaced but "key" is left alone. The
            // good edit must add no warning, so the count stays at one.
            Edit(book, path, "{\"experiments\": [" + Good.Replace("\"k\"", "\"k2\"") + "]}");
            Assert.Equal("k2", Assert.Single(book.Current.All).Key);
            Assert.Single(warnings);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A missing file does not make the constructor throw: the book starts empty with one warning,
    /// and takes the definitions once the file is written.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_there_yet_is_read_when_it_appears()
    {
        var dir = Directory.CreateTempSubdirectory("updraft-experiments-");
        try
        {
            var path = Path.Combine(dir.FullName, "experiments.json");
            var warnings = new List<string>();
            using var book = new ExperimentBook(path, _ => { }, line => { lock (warnings) warnings.Add(line); });
            Assert.Empty(book.Current.All);
            Assert.StartsWith($"{path}: cannot be read", Assert.Single(warnings));

            Edit(book, path, "{\"experiments\": [" + Good + "]}");
            Assert.Equal("k", Assert.Single(book.Current.All).Key);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Writes the file and returns once the book has read it, failing after about ten seconds. A
    /// rejected reading must raise Readings too, since bad edits also go through here.
    /// </summary>
    static void Edit(ExperimentBook book, string path, string json)
    {
        // Taken before the write; taken after it, a quick reading could already be included and
        // the wait would run out.
        var before = book.Readings;
        File.WriteAllText(path, json);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (book.Readings == before && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Thread.Sleep(300);  // a second event of the same write must not read it twice into two warnings
        Assert.True(book.Readings > before, "the file was not read again");
    }
}
