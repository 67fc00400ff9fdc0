using System.Numerics;
using Crestline.Engine;

namespace Crestline.Game.Core;

/// <summary>The persistent preference store: 32-bit ints, floats and strings under string keys.</summary>
public sealed class Prefs
{
    private readonly KeyValueFile file;

    public Prefs(KeyValueFile file) => this.file = file;

    public KeyValueFile File => file;

    public int GetInt(string key, int fallback = 0) => file.GetInt(key, fallback);

    public void SetInt(string key, int value) => file.SetInt(key, value);

    public float GetFloat(string key, float fallback = 0f) => file.GetFloat(key, fallback);

    public void SetFloat(string key, float value) => file.SetFloat(key, value);

    public string GetString(string key, string fallback = "") => file.GetString(key, fallback);

    public void SetString(string key, string value) => file.SetString(key, value);

    public bool HasKey(string key) => file.HasKey(key);

    public void DeleteKey(string key) => file.DeleteKey(key);

    public void DeleteAll() => file.DeleteAll();

    public void Save() => file.Flush();
}

/// <summary>One file of the save-data serializer: typed values with load-with-default and key-exists.</summary>
public sealed class SaveData
{
    private readonly KeyValueFile file;

    public SaveData(string name, KeyValueFile file)
    {
        Name = name;
        this.file = file;
    }

    /// <summary>The path the game opened it by ("SaveFile", "BestTimes"...).</summary>
    public string Name { get; }

    public KeyValueFile File => file;

    public void Save(string key, int value) => file.SetInt(key, value);

    public void Save(string key, float value) => file.SetFloat(key, value);

    public void Save(string key, string value) => file.SetString(key, value);

    public void Save(string key, Vector2 value) => file.SetVector2(key, value);

    public int LoadInt(string key, int fallback = 0) => file.GetInt(key, fallback);

    public float LoadFloat(string key, float fallback = 0f) => file.GetFloat(key, fallback);

    public string LoadString(string key, string fallback = "") => file.GetString(key, fallback);

    public Vector2 LoadVector2(string key, Vector2 fallback = default) => file.GetVector2(key, fallback);

    public bool KeyExists(string key) => file.HasKey(key);

    public void DeleteKey(string key) => file.DeleteKey(key);

    public void DeleteFile() => file.DeleteFile();
}

/// <summary>
/// Every store of the game, rooted in one data folder: <see cref="Prefs"/>, the default
/// <see cref="SaveFile"/> and the named save files. Flushed once per frame while a host runs.
/// </summary>
public sealed class GameStores : IEngineSystem
{
    public const string DefaultSaveName = "SaveFile";

    private readonly Dictionary<string, SaveData> saves = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private EventSelection? selection;

    public GameStores(string dataDir, EngineLog log, bool writeThrough = false)
    {
        DataDir = dataDir;
        this.log = log;
        WriteThrough = writeThrough;
        Directory.CreateDirectory(SaveDir);
        Prefs = new Prefs(new KeyValueFile(System.IO.Path.Combine(dataDir, "prefs.json"), log, writeThrough));
        SaveFile = Open(DefaultSaveName);
    }

    public string DataDir { get; }

    public string SaveDir => System.IO.Path.Combine(DataDir, "save");

    public bool WriteThrough { get; }

    public Prefs Prefs { get; }

    public SaveData SaveFile { get; }

    public SaveData BestTimes => Open("BestTimes");

    /// <summary>The selected event, through its typed view.</summary>
    public EventSelection Selection => selection ??= new EventSelection(this);

    /// <summary>Opens (once) the save file the game names by <paramref name="path"/>, such as "BestTimes".</summary>
    public SaveData Open(string path)
    {
        if (saves.TryGetValue(path, out var s))
        {
            return s;
        }

        var file = new KeyValueFile(System.IO.Path.Combine(SaveDir, SafeFileName(path) + ".json"), log, WriteThrough);
        s = new SaveData(path, file);
        saves[path] = s;
        return s;
    }

    /// <summary>Writes every pending change; failures are logged and retried on the next flush.</summary>
    public void FlushAll()
    {
        Prefs.File.Flush();
        foreach (var s in saves.Values)
        {
            s.File.Flush();
        }
    }

    void IEngineSystem.EndOfFrame() => FlushAll();

    /// <summary>
    /// Save names come from code, but keep them inside the save folder whatever they hold:
    /// anything but letters, digits, '_', '-' and '.' is escaped, and dot-only names are refused.
    /// </summary>
    public static string SafeFileName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var sb = new System.Text.StringBuilder();
        foreach (var ch in name)
        {
            if (char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')
            {
                sb.Append(ch);
            }
            else
            {
                sb.Append('%').Append(((int)ch).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        var s = sb.ToString();
        if (s.Length == 0 || s.Trim('.').Length == 0)
        {
            throw new ArgumentException($"'{name}' is not a usable save file name", nameof(name));
        }

        return s;
    }
}
