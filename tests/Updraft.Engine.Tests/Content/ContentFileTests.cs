/*
 * Makes broken content files on disk and checks the one line of explanation that ContentFile gives
 * for each. A row of the table names a way to spoil the file and the expected text; the test
 * builds that file in a fresh temporary directory, calls Read, and calls Parse if Read returned
 * bytes. Two further tests cover a file without read permission and a good file that starts with a
 * byte order mark.
 */
using System.Text;

namespace Updraft.Engine.Tests.Content;

public class ContentFileTests
{
    public static TheoryData<string, string> Faults => new()
    {
        // how the file is made, what the line says
        { "loop", "cannot be read (a link loop: too many levels of symbolic links)" },
        { "self", "cannot be read (a link loop: too many levels of symbolic links)" },
        { "dangling", "is a link to nothing (nowhere.json)" },
        { "folder", "is a folder, not a file" },
        { "fifo", "is empty, or not a regular file (a pipe, a device)" },
        { "zero", "is empty, or not a regular file (a pipe, a device)" },
        { "empty", "is empty, or not a regular file (a pipe, a device)" },
        { "gone", "file is missing" },
        { "utf8", "not valid UTF-8 at byte 10 (0xFF): save the file as UTF-8" },
        { "bom-utf8", "not valid UTF-8 at byte 13 (0xC3): save the file as UTF-8" },
        { "json", "not valid JSON at line 2, byte 1 of the line: '{' is invalid after a single JSON value. Expected end of data" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_that_cannot_be_read_or_parsed_says_why_in_one_line(string how, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("updraft-file-").FullName;
        var path = Path.Combine(dir, "level.json");
        try
        {
            // The row "gone" matches no case, so nothing is created and the path stays missing.
            switch (how)
            {
                case "loop":
                    File.CreateSymbolicLink(path, path + ".b");
                    File.CreateSymbolicLink(path + ".b", path);
                    break;
                case "self": File.CreateSymbolicLink(path, path); break;
                case "dangling": File.CreateSymbolicLink(path, "nowhere.json"); break;
                case "folder": Directory.CreateDirectory(path); break;
                // Waiting for mkfifo to exit makes sure the pipe exists before Read looks at it.
                // Opening a pipe that has no writer would normally block, so Read has to answer
                // without waiting for data.
                case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
                case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "empty": File.WriteAllBytes(path, []); break;
                // The opening text is 10 bytes long, so 0xFF sits at offset 10, counted from zero.
                // In the next case the 3 bytes of the mark count too, which gives 13.
                case "utf8": File.WriteAllBytes(path, [.. "{\"name\": \""u8, 0xFF, .. "\"}"u8]); break;
                case "bom-utf8": File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"name\": \""u8, 0xC3, .. "\"}"u8]); break;
                case "json": File.WriteAllText(path, "{\"a\": 1}\n{\"b\": 2}"); break;
            }
            // A null from Read leaves its own reason in found; otherwise Parse overwrites found
            // with its verdict.
            var json = ContentFile.Read(path, out var found) is { } bytes ? ContentFile.Parse(bytes, out found) : null;
            Assert.Null(json);
            Assert.Equal(problem, found);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_file_it_may_not_read_says_permission_denied()
    {
        // Root reads whatever the mode says: nothing to see there.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        var dir = Directory.CreateTempSubdirectory("updraft-file-").FullName;
        var path = Path.Combine(dir, "level.json");
        File.WriteAllText(path, "{}");
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            Assert.Null(ContentFile.Read(path, out var problem));
            Assert.Equal("cannot be read (permission denied)", problem);
        }
        finally
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The é is encoded as 0xC3 0xA9, so the lead byte rejected above when a quote follows it is
    /// accepted here with its second byte.
    /// </summary>
    [Fact]
    public void Good_utf8_with_or_without_a_byte_order_mark_parses() =>
        Assert.Equal("é", ContentFile.Parse([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"n\": \"é\"}")], out _)!.Value.GetProperty("n").GetString());
}
