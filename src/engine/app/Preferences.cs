/*
 * Keeps string-to-int pairs in one dictionary, filled from the JSON file when a key is first read
 * or changed. Reads and changes go through the Values property under one lock. A change only
 * touches memory and sets a dirty flag; Save writes the file when that flag is set.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent key-value store, kept as a JSON file in the per-user data folder. Values are
/// written to disk shortly after they change and when the application quits.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static Dictionary<string, int>? _values;
    private static string? _file;
    private static bool _dirty;

    public const string FileName = "preferences.json";

    /// <summary>The backing file; tests point it at a folder of their own.</summary>
    public static string FilePath
    {
        get => _file ??= Path.Combine(Application.PersistentDataPath, FileName);
        set
        {
            lock (Gate)
            {
                _file = value;
                // The next access loads from the new path. Changes not yet saved go with the old
                // dictionary, so call Save before switching to keep them.
                _values = null;
            }
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        lock (Gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            // Removing an absent key changes nothing, so it causes no write.
            if (Values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes to the file.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _values == null) return;
            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Written beside the target and then moved over it, so a write that fails halfway
                // leaves the previous file whole.
                var tmp = FilePath + ".tmp";
                File.WriteAllText(tmp, JsonSerializer.Serialize(_values));
                File.Move(tmp, FilePath, overwrite: true);
                // Reached only after the move, so a failed save stays pending and the next Save
                // tries again.
                _dirty = false;
            }
            catch (Exception e)
            {
                Log.Error($"Cannot save preferences to {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Callers hold Gate, since the first access fills the shared dictionary.
    /// </summary>
    private static Dictionary<string, int> Values
    {
        get
        {
            if (_values != null) return _values;
            // Set before reading, so a failed load leaves an empty store and is not repeated on
            // each access. One non-integer value, as in {"a":1,"b":"x"}, fails the whole load, "a"
            // included.
            _values = new Dictionary<string, int>(StringComparer.Ordinal);
            try
            {
                if (File.Exists(FilePath))
                {
                    var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(FilePath));
                    if (read != null) foreach (var kv in read) _values[kv.Key] = kv.Value;
                }
            }
            catch (Exception e)
            {
                Log.Warning($"Preferences file {FilePath} is unreadable and is ignored: {e.Message}");
            }
            return _values;
        }
    }
}
