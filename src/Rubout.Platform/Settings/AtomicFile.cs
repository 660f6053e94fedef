namespace Rubout.Platform.Settings;

/// <summary>
/// Replaces a file as a whole: the new bytes go to a temporary file in the same folder,
/// are flushed to disk, and then take the old file's place in one rename. Any failure
/// leaves the previous file untouched.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, TemporaryPrefix(full) + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files a write of <paramref name="path"/> left behind when the
    /// process was killed before its rename. Call it at start-up, before anything writes the
    /// file; the file itself is never touched. Returns how many were deleted.
    /// </summary>
    public static int DeleteUnfinished(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return 0;
        var prefix = TemporaryPrefix(full);
        int deleted = 0;
        foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
        {
            // Only names this class makes: the prefix, eight hex digits, ".tmp".
            var rest = Path.GetFileName(temp).AsSpan(prefix.Length);
            if (rest.Length != 12 || !rest.EndsWith(".tmp", StringComparison.Ordinal) || !IsHex(rest[..8])) continue;
            try
            {
                File.Delete(temp);
                deleted++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return deleted;
    }

    private static string TemporaryPrefix(string full) => "." + Path.GetFileName(full) + ".";

    private static bool IsHex(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }
}
