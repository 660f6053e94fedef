using Rubout.Platform.Time;
using System.Text.Json;
using Rubout.Data.Save;
using Rubout.Platform.App;
using Rubout.Platform.Logging;
using Rubout.Platform.Settings;

namespace Rubout.Data;

/// <summary>
/// Files in the app's private data folder: whole object graphs (the save file), raw bytes and
/// JSON. The save file is encoded on the main thread and written through the engine's
/// <see cref="WriteBehind"/> (on the desktop, off the main thread); the rest runs on the main
/// thread and blocks it. Failures are logged and reported by result, never thrown, unless an
/// operation says otherwise.
/// </summary>
public static partial class FileExtend
{
    /// <summary>Object files carry this extension, added to the names given to <see cref="SaveData{T}"/> and <see cref="LoadData{T}"/>.</summary>
    public const string ObjectFileExtension = ".gd";

    // A save grows by about 115 bytes a stage, so this holds tens of thousands of stages; a larger
    // file was not written by the game, and the general decoder's records for a hostile one could
    // cost some twenty times its size.
    internal const long MaxObjectFileBytes = 8L * 1024 * 1024;

    private static readonly JsonSerializerOptions PrettyJson = new() { WriteIndented = true, IncludeFields = true };

    public static string FileNameToPath(string fileName) => Path.Combine(Application.DataPath, fileName);

    /// <summary>
    /// Writes <paramref name="data"/> as a <typeparamref name="T"/> graph to
    /// <c>fileName + ".gd"</c>. The new file replaces the old one only once it is complete and on
    /// disk, so a crash or a full disk mid-save leaves the previous save whole. The "Done" line is
    /// logged only once the file is on disk, which may be after this returns.
    /// </summary>
    public static void SaveData<T>(string fileName, object? data)
    {
        var path = FileNameToPath(fileName + ObjectFileExtension);
        try
        {
            if (data is not T) throw new InvalidCastException($"The data is a {data?.GetType().Name ?? "null"}, not a {typeof(T).Name}.");
            if (data is not GameData game) throw new NotSupportedException($"{typeof(T).Name} has no save format.");
            var writes = Writes;
            // A save still on its way counts as an existing file.
            var existed = File.Exists(path) || writes.IsPending(path);
            var done = existed
                ? "[SaveData] Done: " + fileName + " " + WallClock.Now + "\n" + path
                : "[SaveData] Done: " + fileName + "\n" + path;
            // The shared writer's buffer is used again by the next save, so the writer gets a copy.
            writes.Write(path, SaveFileWriter.Shared.Write(game).ToArray(),
                () => Log.Info(done),
                e => Log.Error("[SaveData] Exception: " + fileName + " " + e.Message));
        }
        catch (Exception e)
        {
            Log.Error("[SaveData] Exception: " + fileName + " " + e.Message);
        }
    }

    private static WriteBehind Writes => Rubout.Platform.Engine.CurrentOrNull?.Writes ?? WriteBehind.Immediate;

    /// <summary>
    /// Reads the graph in <c>fileName + ".gd"</c>: none after a warning when there is no file,
    /// none after an error when it cannot be read as a <typeparamref name="T"/>. The file itself is
    /// never changed; one that cannot be read is copied beside it (<c>".gd.bad"</c>) first, since
    /// the next save replaces it.
    /// </summary>
    public static T? LoadData<T>(string fileName) where T : class
    {
        var path = FileNameToPath(fileName + ObjectFileExtension);
        Writes.Flush(path); // a save still on its way is read as it will be on disk
        if (!File.Exists(path))
        {
            Log.Warning("[LoadData] Error " + fileName + " NOT found");
            return null;
        }
        try
        {
            var root = ReadObjectFile(path);
            if (root is not T result) throw new InvalidCastException($"The file holds a {root.GetType().Name}, not a {typeof(T).Name}.");
            Log.Info("[LoadData] Done: " + fileName);
            return result;
        }
        catch (Exception e)
        {
            Log.Error("[LoadData]: Exception: " + fileName + " " + e.Message);
            KeepDamaged(path);
            return null;
        }
    }

    private static object ReadObjectFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var length = stream.Length;
        if (length > MaxObjectFileBytes) throw new SaveFileException($"The file is {length} bytes long, more than a save can be.");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return SaveFileReader.Read(bytes);
    }

    private static void KeepDamaged(string path)
    {
        var copy = path + ".bad";
        try
        {
            File.Copy(path, copy, overwrite: true);
            Log.Warning("[LoadData] The unreadable file is kept as " + copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[LoadData] The unreadable file could not be kept: " + e.Message);
        }
    }

    /// <summary>
    /// Deletes what saves of <c>fileName + ".gd"</c> killed before their rename left behind.
    /// Run at start-up, before the first save; the save itself is never touched.
    /// </summary>
    public static void DeleteUnfinishedSaves(string fileName)
    {
        var path = FileNameToPath(fileName + ObjectFileExtension);
        try
        {
            Writes.Flush(path); // a save being written has its temporary file
            var deleted = AtomicFile.DeleteUnfinished(path);
            if (deleted > 0) Log.Info("[SaveData] Removed " + deleted + " unfinished temporary file(s) of " + fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[SaveData] Unfinished temporary files of " + fileName + " could not be removed: " + e.Message);
        }
    }

    /// <summary>Deletes the file at <paramref name="path"/> when there is one.</summary>
    public static void Delete(string path)
    {
        try
        {
            Writes.Flush(path); // else a save still on its way would bring the file back
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Error("[WWWWHeper] + Delete: " + e.Message);
        }
    }

    /// <summary>Deletes an object file by the name <see cref="SaveData{T}"/> was given.</summary>
    public static void DeleteData(string fileName) => Delete(FileNameToPath(fileName + ObjectFileExtension));

    /// <summary>
    /// Writes raw bytes to <paramref name="path"/>, replacing any file there, and reports the result.
    /// A folder that cannot be created is the caller's failure.
    /// </summary>
    public static void Save(Action<FileStatus>? status, string path, byte[] fileBytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        var shown = path.Replace("/", "\\");
        FileStatus result;
        try
        {
            AtomicFile.WriteAllBytes(path, fileBytes);
            Log.Info("Saved Data to: " + shown);
            result = FileStatus.Success;
        }
        catch (Exception e)
        {
            result = e is IOException ? FileStatus.NotFound : FileStatus.Fail;
            Log.Warning("Failed To Save Data to: " + shown);
            Log.Warning("Error: " + e.Message);
        }
        status?.Invoke(result);
    }

    /// <summary>Writes <paramref name="data"/> as indented JSON to <paramref name="path"/>, replacing any file there. Failures reach the caller.</summary>
    public static void SaveItemJson<T>(T data, string path)
    {
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(data, PrettyJson));
        Log.Info("File created: " + path);
    }
}
