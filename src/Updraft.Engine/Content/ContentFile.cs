using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Updraft.Engine.Content;

/// <summary>
/// Reads one authored file as bytes and parses it, saying in one line what stops it: a file that is
/// missing, no file at all (a folder, a pipe, a device, a link to nothing or a link loop), too large,
/// unreadable, not UTF-8 (and at which byte) or not JSON (and where).
/// </summary>
public static class ContentFile
{
    /// <summary>Content files are small; anything larger is a mistake, not a level.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The file's bytes, or null with the problem.</summary>
    public static byte[]? Read(string path, out string problem)
    {
        problem = "";
        try
        {
            var info = new FileInfo(path);
            // Judge the file itself, not a link to it: pipes and devices are never opened (they could block or never end).
            var target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : info;
            if (target is DirectoryInfo || Directory.Exists(target?.FullName))
                return Fail("is a folder, not a file", out problem);
            if (target is not FileInfo { Exists: true } file)
                return Fail(info.LinkTarget != null ? $"is a link to nothing ({info.LinkTarget})" : "file is missing", out problem);
            // A pipe, a device or a socket has no length either, and reading one could block or never end.
            if (file.Length == 0) return Fail("is empty, or not a regular file (a pipe, a device)", out problem);
            if (file.Length > MaxBytes) return Fail($"is larger than {MaxBytes >> 20} MB", out problem);
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[Math.Min(file.Length, MaxBytes + 1L)];
            var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read == 0) return Fail("is empty", out problem);
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"cannot be read ({Reason(e)})", out problem);
        }
    }

    /// <summary>The parsed JSON, or null with the problem: the first byte that is not UTF-8, or where the JSON breaks.</summary>
    public static JsonElement? Parse(byte[] bytes, out string problem)
    {
        problem = "";
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        var offset = bytes.Length - text.Length;
        if (InvalidUtf8At(text) is int bad and >= 0)
        {
            problem = $"not valid UTF-8 at byte {offset + bad} (0x{text[bad]:X2}): save the file as UTF-8";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(offset), JsonFields.Options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var what = e.Message.Split(" LineNumber:")[0].Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim().TrimEnd('.');
            problem = $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1} of the line: {what}";
            return null;
        }
    }

    /// <summary>The offset of the first byte that does not start a well-formed UTF-8 sequence, or -1.</summary>
    public static int InvalidUtf8At(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return -1;
        var offset = 0;
        while (offset < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[offset..], out _, out var used) != OperationStatus.Done) return offset;
            offset += used;
        }
        return -1;
    }

    /// <summary>The reason of an I/O error in a few words, without the path the line names already.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ when e.Message.Contains("symbolic links", StringComparison.OrdinalIgnoreCase) => "a link loop: too many levels of symbolic links",
        _ => string.Join(" ", e.Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.'),
    };

    static byte[]? Fail(string message, out string problem)
    {
        problem = message;
        return null;
    }
}
