/*
 * Holds typed preferences in memory as text entries and mirrors them to a JSON file. The
 * constructor loads the file once; after that reads and changes touch only the dictionary, and a
 * change just marks the store dirty. Nothing reaches the disk until Save or SaveIfDirty is called.
 * Save groups the entries by kind into three sections and hands the bytes to WriteAtomically.
 * Failures to read or write the file are logged, and the store goes on with what it has in memory.
 */
using System.Globalization;
using System.Text.Json;
using Fivefold.Engine.Diagnostics;

namespace Fivefold.Engine.Storage;

/// <summary>
/// Key-value preferences kept in one JSON file. Writes go to a temporary file that then
/// replaces the old one, so a write cut off halfway leaves the previous file whole.
/// Without a path the store lives in memory only.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// One key holds one entry whatever its kind, so SetInt on a key that held a string replaces
    /// the string. Keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private bool dirty;

    public PreferenceStore(string? path)
    {
        Path = path;
        if (path is not null)
        {
            Load(path);
        }
    }

    public string? Path { get; }

    public int Count => values.Count;

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    /// <summary>
    /// Kinds are not converted: an int stored under the key reads as the default through GetFloat
    /// or GetString. Text that does not parse, as a hand-edited file may hold, also gives the
    /// default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? string.Empty));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The round-trip format and invariant culture let GetFloat restore the same value under any
    /// system locale.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            dirty = true;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = entry;
        dirty = true;
    }

    public void SaveIfDirty()
    {
        if (dirty)
        {
            Save();
        }
    }

    public void Save()
    {
        // Cleared before the write and set again in the catch below, so a failed save is retried
        // by the next SaveIfDirty. A store without a path only clears the flag.
        dirty = false;
        if (Path is null)
        {
            return;
        }
        var document = new Dictionary<string, Dictionary<string, string>>
        {
            ["int"] = new(),
            ["float"] = new(),
            ["string"] = new(),
        };
        foreach (var (key, entry) in values)
        {
            // The section name carries the kind, as the values are all text: SetInt("lives", 3)
            // ends up as "lives":"3" inside "int".
            document[entry.Kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" }][key] = entry.Text;
        }
        try
        {
            // The full path is taken first because a bare file name has no folder part of its own.
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            WriteAtomically(Path, JsonSerializer.SerializeToUtf8Bytes(document));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            Log.Error($"Preferences not saved to '{Path}': {e.Message}");
        }
    }

    /// <summary>Writes a whole file so that readers see either the old or the new content, never a part.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content)
    {
        // The temporary file sits beside the target, so the move is a rename within one folder
        // rather than a copy between volumes.
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            // The bytes must be on disk before the move; otherwise a power cut could leave the new
            // name on incomplete content.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Fills the dictionary without going through Set, so loading does not mark the store dirty. A
    /// missing file simply means an empty store.
    /// </summary>
    private void Load(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            var document = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(File.ReadAllBytes(path));
            if (document is null)
            {
                return;
            }
            // Sections are read in this order and later ones overwrite: a key present in both
            // "int" and "string" ends as a string.
            Read(document, "int", Kind.Int);
            Read(document, "float", Kind.Float);
            Read(document, "string", Kind.String);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwrite it on the next save.
            values.Clear();
            Log.Error($"Preferences in '{path}' could not be read ({e.Message}); starting empty, the file is kept as '{path}.bad'.");
            try
            {
                File.Copy(path, path + ".bad", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Read(Dictionary<string, Dictionary<string, string>> document, string section, Kind kind)
    {
        if (document.TryGetValue(section, out var entries) && entries is not null)
        {
            foreach (var (key, text) in entries)
            {
                values[key] = new Entry(kind, text ?? string.Empty);
            }
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, string Text);
}
