using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Crestline.Engine;

namespace Crestline.Game.Platform;

/// <summary>
/// Credentials in a file only the user can read, sealed by an <see cref="ICredentialSealer"/>: by default
/// AES-GCM under a random key made at install and kept in a second user-only file; the desktop build
/// seals it with DPAPI for the current user on Windows. A copied credentials file alone reveals nothing;
/// a damaged one is set aside and logged, and the player simply logs in by hand again.
/// </summary>
public sealed class FileCredentialStore : IPlatformCredentialStore
{
    private readonly EngineLog? log;
    private readonly ICredentialSealer sealer;
    private Dictionary<string, string>? values;

    public FileCredentialStore(string folder, EngineLog? log = null)
        : this(folder, log, new InstallKeySealer(folder))
    {
    }

    /// <summary>A store in <paramref name="folder"/> whose file <paramref name="sealer"/> seals (the platform's own protection, say).</summary>
    public FileCredentialStore(string folder, EngineLog? log, ICredentialSealer sealer)
    {
        Folder = folder;
        this.log = log;
        this.sealer = sealer;
    }

    public string Folder { get; }

    /// <summary>The per-install key file (used by the default sealer only).</summary>
    public string KeyPath => Path.Combine(Folder, InstallKeySealer.KeyFileName);

    public string DataPath => Path.Combine(Folder, sealer.DataFileName);

    /// <summary>True when a credentials file is on disk, whether or not it opens.</summary>
    public bool HasFile => File.Exists(DataPath);

    /// <summary>The keys held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => Values.Keys;

    public string Name => sealer.Name;

    /// <summary>Null when the sealer seals and opens here (DPAPI can be refused by policy or a roaming profile).</summary>
    public string? CheckAvailable()
    {
        try
        {
            var probe = Encoding.UTF8.GetBytes("availability-check");
            return sealer.Open(sealer.Seal(probe)).AsSpan().SequenceEqual(probe) ? null : "a test value did not open again";
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return ex.Message;
        }
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public KeyLookup LookupFresh(string key, out string value)
    {
        values = null;
        var found = Values.TryGetValue(key, out var v);
        value = v ?? string.Empty;
        return found ? KeyLookup.Found : KeyLookup.Missing;
    }

    public string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value) => TrySetString(key, value);

    /// <summary>Like <see cref="SetString"/>; false (and logged) when the file could not be written.</summary>
    public bool TrySetString(string key, string value)
    {
        Values[key] = value ?? string.Empty;
        return Save();
    }

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Removes the credentials file and whatever key the sealer keeps beside it.</summary>
    public bool DeleteFiles()
    {
        try
        {
            File.Delete(DataPath);
            sealer.Forget();
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Old stored login file could not be removed: {ex.Message}");
            return false;
        }
    }

    private Dictionary<string, string> Values => values ??= Load();

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(DataPath))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            var plain = sealer.Open(File.ReadAllBytes(DataPath));
            try
            {
                return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new Dictionary<string, string>(StringComparer.Ordinal);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or JsonException or UnauthorizedAccessException)
        {
            var aside = DataPath + ".damaged";
            try
            {
                File.Move(DataPath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }

            log?.Warning($"Stored login could not be read ({ex.Message}); kept aside as {Path.GetFileName(aside)}. Log in again.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private bool Save()
    {
        try
        {
            EnsureUserFolder(Folder);
            var plain = JsonSerializer.SerializeToUtf8Bytes(values);
            var blob = sealer.Seal(plain);
            CryptographicOperations.ZeroMemory(plain);
            WriteUserOnly(DataPath, blob);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log?.Error($"Stored login could not be saved: {ex.Message}");
            return false;
        }
    }

    internal static void EnsureUserFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Temporary file created user-only (never readable by others, even briefly), flushed, then renamed over.</summary>
    internal static void WriteUserOnly(string path, byte[] bytes)
    {
        EnsureUserFolder(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var f = new FileStream(tmp, options))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>Turns the credentials file's plain bytes into what is written to disk and back.</summary>
public interface ICredentialSealer
{
    /// <summary>Name of the credentials file this sealer writes, so two kinds never read each other's.</summary>
    string DataFileName { get; }

    /// <summary>What the log calls a store sealed this way.</summary>
    string Name { get; }

    byte[] Seal(byte[] plain);

    /// <summary>The plain bytes; throws <see cref="CryptographicException"/> when the blob does not open.</summary>
    byte[] Open(byte[] blob);

    /// <summary>Removes any key kept beside the file.</summary>
    void Forget();
}

/// <summary>AES-GCM under a random 32-byte key made at first save and kept user-only beside the file.</summary>
internal sealed class InstallKeySealer : ICredentialSealer
{
    internal const string KeyFileName = "install.key";
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private readonly string keyPath;

    public InstallKeySealer(string folder) => keyPath = Path.Combine(folder, KeyFileName);

    public string DataFileName => "credentials.bin";

    public string Name => "an encrypted file (per-install key)";

    public byte[] Seal(byte[] plain)
    {
        var key = ReadKey(create: true)!;
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
        }

        return blob;
    }

    public byte[] Open(byte[] blob)
    {
        var key = ReadKey(create: false) ?? throw new CryptographicException("the install key is missing");
        if (blob.Length < NonceSize + TagSize)
        {
            throw new CryptographicException("the file is too short");
        }

        var plain = new byte[blob.Length - NonceSize - TagSize];
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain);
        }

        return plain;
    }

    public void Forget() => File.Delete(keyPath);

    private byte[]? ReadKey(bool create)
    {
        if (File.Exists(keyPath))
        {
            var k = File.ReadAllBytes(keyPath);
            if (k.Length == 32)
            {
                return k;
            }

            if (!create)
            {
                throw new CryptographicException("the install key is damaged");
            }
        }

        if (!create)
        {
            return null;
        }

        var key = RandomNumberGenerator.GetBytes(32);
        FileCredentialStore.WriteUserOnly(keyPath, key);
        return key;
    }
}

/// <summary>The connectivity probe as a plain HTTP GET; the answer is posted to the main thread.</summary>
public sealed class HttpConnectivityProbe : IConnectivityProbe
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly MainThreadQueue mainThread;

    public HttpConnectivityProbe(MainThreadQueue mainThread) => this.mainThread = mainThread;

    public void Probe(string url, Action<string?> done)
    {
        _ = Task.Run(async () =>
        {
            string? error = null;
            try
            {
                using var res = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                if (!res.IsSuccessStatusCode)
                {
                    error = $"HTTP/1.1 {(int)res.StatusCode} {res.ReasonPhrase}";
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                error = ex.Message;
            }

            mainThread.Post(() => done(error));
        });
    }
}
