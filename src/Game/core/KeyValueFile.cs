/*
 * Holds typed values in a dictionary and mirrors them to one indented JSON file. The constructor
 * loads the file at once; after that reads are served from memory, and the setters go through Put,
 * which marks the store dirty. Flush turns the dictionary into text with Serialize and replaces
 * the file, either when a caller asks or right after a change while WriteThrough is on. The gate
 * lock guards the dictionary and the dirty flag, but is not held while Flush writes to disk.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Crestline.Engine;

namespace Crestline.Game.Core;

/// <summary>
/// A typed key-value file on disk: int, float, string and 2-vector values. Changes are kept in
/// memory and written by <see cref="Flush"/> (atomically: temporary file, flush to disk, rename).
/// A file that cannot be read is moved aside and logged, and the store starts empty.
/// </summary>
public sealed class KeyValueFile
{
    private const int FormatVersion = 1;

    /// <summary>
    /// Keys compare ordinally, so "Lap" and "lap" are two entries. A key holds one value of one
    /// type; setting it with another type replaces the old value.
    /// </summary>
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private readonly object gate = new();
    /// <summary>
    /// True while memory holds changes that no successful Flush has written; loading leaves it
    /// false.
    /// </summary>
    private bool dirty;

    public KeyValueFile(string path, EngineLog log, bool writeThrough = false)
    {
        Path = path;
        this.log = log;
        WriteThrough = writeThrough;
        Load();
    }

    public string Path { get; }

    /// <summary>Write to disk on every change instead of on <see cref="Flush"/>.</summary>
    public bool WriteThrough { get; set; }

    public bool IsDirty => dirty;

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
            {
                // Copied under the lock, so a caller can go through the keys while the store
                // changes.
                return values.Keys.ToArray();
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int v) => Put(key, new Value(Kind.Int, v, 0, null, default));

    public void SetFloat(string key, float v) => Put(key, new Value(Kind.Float, 0, v, null, default));

    /// <summary>
    /// Null is stored as an empty string, so a String value has a non-null S, which GetString
    /// relies on.
    /// </summary>
    public void SetString(string key, string v) => Put(key, new Value(Kind.String, 0, 0, v ?? string.Empty, default));

    public void SetVector2(string key, Vector2 v) => Put(key, new Value(Kind.Vector2, 0, 0, null, v));

    /// <summary>The int under <paramref name="key"/>; <paramref name="fallback"/> when absent or of another type.</summary>
    public int GetInt(string key, int fallback = 0) => TryGet(key, Kind.Int, out var v) ? v.I : fallback;

    /// <summary>
    /// Types are not converted: after SetInt("x", 1), GetFloat("x", 5f) returns 5, although
    /// HasKey("x") is true.
    /// </summary>
    public float GetFloat(string key, float fallback = 0f) => TryGet(key, Kind.Float, out var v) ? v.F : fallback;

    public string GetString(string key, string fallback = "") => TryGet(key, Kind.String, out var v) ? v.S! : fallback;

    public Vector2 GetVector2(string key, Vector2 fallback = default) => TryGet(key, Kind.Vector2, out var v) ? v.V : fallback;

    public bool DeleteKey(string key)
    {
        bool removed;
        lock (gate)
        {
            removed = values.Remove(key);
            // Removing an absent key changes nothing and must not cause a write; |= also keeps an
            // earlier pending change.
            dirty |= removed;
        }

        if (removed && WriteThrough)
        {
            Flush();
        }

        return removed;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            // Tested before Clear, since the count is zero afterwards. The file stays on disk and
            // the next flush writes it with no values.
            dirty |= values.Count > 0;
            values.Clear();
        }

        if (WriteThrough)
        {
            Flush();
        }
    }

    /// <summary>Empties the store and removes its file from disk.</summary>
    public void DeleteFile()
    {
        lock (gate)
        {
            values.Clear();
            // With the flag cleared, a later Flush returns early and does not recreate the file
            // until a value is set.
            dirty = false;
            try
            {
                if (File.Exists(Path))
                {
                    File.Delete(Path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"Could not delete save file {Path}: {ex.Message}");
            }
        }
    }

    /// <summary>Writes pending changes. A failed write (full disk, no rights) is logged and kept pending.</summary>
    public bool Flush()
    {
        string json;
        lock (gate)
        {
            if (!dirty)
            {
                // Nothing pending counts as success, which keeps a flush on every frame cheap.
                return true;
            }

            // The text is a snapshot taken under the lock; the slow disk work below runs outside
            // it, so getters and setters need not wait.
            json = Serialize();
        }

        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            // A bare file name has an empty directory part, which CreateDirectory would reject.
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // The temporary file sits beside the target, so the move is a rename within one
            // folder. Create mode overwrites a leftover from an earlier failed attempt.
            var tmp = Path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(json);
                fs.Write(bytes);
                // The bytes must reach the disk before the rename; otherwise a power cut could
                // leave the final name on an incomplete file.
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, Path, overwrite: true);
            lock (gate)
            {
                // A change made while writing keeps the store dirty for the next flush.
                if (Serialize() == json)
                {
                    dirty = false;
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write save file {Path}: {ex.Message}");
            return false;
        }
    }

    private void Put(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Setting an equal value returns before the write-through step too, so it never
            // touches the disk.
            if (values.TryGetValue(key, out var old) && old.Equals(v))
            {
                return;
            }

            values[key] = v;
            dirty = true;
        }

        if (WriteThrough)
        {
            Flush();
        }
    }

    private bool TryGet(string key, Kind kind, out Value v)
    {
        lock (gate)
        {
            // On a type mismatch the method returns false although v holds the stored value, so
            // callers must check the result first.
            if (values.TryGetValue(key, out v))
            {
                return v.Kind == kind;
            }
        }

        return false;
    }

    /// <summary>
    /// Call with gate held, as it walks the dictionary. Each value is wrapped in an object naming
    /// its type, such as { "int": 3 }, because a bare 3 could be an int or a float. A new Kind
    /// needs its own arm here, or it would be written as a vector2, and a matching one in Load.
    /// </summary>
    private string Serialize()
    {
        var obj = new JsonObject { ["version"] = FormatVersion };
        var data = new JsonObject();
        // Sorting makes the text depend on the contents alone, not on insertion order; Flush
        // relies on this when it compares two texts.
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            data[k] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = v.I },
                Kind.Float => new JsonObject { ["float"] = v.F },
                Kind.String => new JsonObject { ["string"] = v.S },
                _ => new JsonObject { ["vector2"] = new JsonArray(v.V.X, v.V.Y) },
            };
        }

        obj["values"] = data;
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Runs only from the constructor, before other threads can hold the instance, so it takes no
    /// lock. A missing file is normal and gives an empty store.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        try
        {
            var text = File.ReadAllText(Path, Encoding.UTF8);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            if (root["values"] is not JsonObject data)
            {
                throw new FormatException("no values");
            }

            foreach (var (k, node) in data)
            {
                // An entry must have exactly one property, whose name is the type tag; a second
                // one would make the type ambiguous.
                if (node is not JsonObject entry || entry.Count != 1)
                {
                    throw new FormatException($"bad entry '{k}'");
                }

                var (type, val) = entry.First();
                values[k] = type switch
                {
                    "int" => new Value(Kind.Int, val!.GetValue<int>(), 0, null, default),
                    "float" => new Value(Kind.Float, 0, val!.GetValue<float>(), null, default),
                    "string" => new Value(Kind.String, 0, 0, val!.GetValue<string>(), default),
                    "vector2" when val is JsonArray { Count: 2 } a => new Value(Kind.Vector2, 0, 0, null, new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>())),
                    _ => throw new FormatException($"bad entry '{k}'"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException or NullReferenceException)
        {
            // One bad entry rejects the whole file: if the third is bad, the two already read are
            // dropped as well.
            values.Clear();
            var aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(Path, aside, overwrite: true);
                log.Error($"Save file {Path} could not be read ({ex.Message}); it was moved to {aside} and an empty one is used");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                log.Error($"Save file {Path} could not be read ({ex.Message}) nor moved aside ({moveEx.Message}); an empty one is used");
            }
        }
    }

    /// <summary>
    /// Files store the type as text, so the order of these members does not affect saved data.
    /// </summary>
    private enum Kind
    {
        Int,
        Float,
        String,
        Vector2,
    }

    /// <summary>
    /// Only the field that matches Kind carries data; the setters leave the others at fixed
    /// defaults. Equality therefore means same type and same content, so int 0 and float 0 differ
    /// and Put sees a change.
    /// </summary>
    private readonly record struct Value(Kind Kind, int I, float F, string? S, Vector2 V);
}
