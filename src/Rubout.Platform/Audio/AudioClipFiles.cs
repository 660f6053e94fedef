using Rubout.Platform.Logging;

namespace Rubout.Platform.Audio;

/// <summary>
/// Finds clips in the content folder by resource path ("Sounds/Button" is
/// content/Sounds/Button.wav). Only WAV files are clips: their length is read from the header.
/// </summary>
public static class AudioClipFiles
{
    public static readonly string[] Extensions = [".wav"];

    /// <summary>The clip at a path without extension, or none when there is no such file or it cannot be read.</summary>
    public static AudioClip? Load(string contentRoot, string resourcePath)
    {
        foreach (var ext in Extensions)
        {
            var file = Path.Combine(contentRoot, resourcePath + ext);
            if (File.Exists(file)) return TryRead(file);
        }
        return null;
    }

    /// <summary>
    /// Every clip directly in a folder, sorted by file name so the order is the same on every
    /// machine; none when the folder does not exist. Unreadable files are skipped with a warning.
    /// </summary>
    public static AudioClip[]? LoadAll(string contentRoot, string folder)
    {
        var dir = Path.Combine(contentRoot, folder);
        if (!Directory.Exists(dir)) return null;
        var clips = new List<AudioClip>();
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            if (!Extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)) continue;
            if (TryRead(file) is { } clip) clips.Add(clip);
        }
        return clips.ToArray();
    }

    private static AudioClip? TryRead(string file)
    {
        try { return AudioClip.FromWavFile(file); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Audio] cannot read {Path.GetFileName(file)}: {e.Message}");
            return null;
        }
    }
}
