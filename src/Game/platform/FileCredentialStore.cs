using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Crestline.Engine;

namespace Crestline.Game.Platform;

/// <summary>
/// Credentials in a file only the user can read, encrypted with AES-GCM under a random key made at
/// install and kept in a second user-only file. A copied credentials file alone reveals nothing;
/// a damaged one is set aside and logged, and the player simply logs in by hand again.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private const string KeyFileName = "install.key";
    private const string DataFileName = "credentials.bin";
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly EngineLog? log;
    private Dictionary<string, string>? values;

    public FileCredentialStore(string folder, EngineLog? log = null)
    {
        Folder = folder;
        this.log = log;
    }

    public string Folder { get; }

    public string KeyPath => Path.Combine(Folder, KeyFileName);

    public string DataPath => Path.Combine(Folder, DataFileName);

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        Values[key] = value ?? string.Empty;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            Save();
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
            var key = ReadKey(create: false) ?? throw new CryptographicException("the install key is missing");
            var blob = File.ReadAllBytes(DataPath);
            if (blob.Length < NonceSize + TagSize)
            {
                throw new CryptographicException("the file is too short");
            }

            var nonce = blob.AsSpan(0, NonceSize);
            var tag = blob.AsSpan(NonceSize, TagSize);
            var cipher = blob.AsSpan(NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Decrypt(nonce, cipher, tag, plain);
            }

            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new Dictionary<string, string>(StringComparer.Ordinal);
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

    private void Save()
    {
        try
        {
            EnsureFolder();
            var key = ReadKey(create: true)!;
            var plain = JsonSerializer.SerializeToUtf8Bytes(values);
            var blob = new byte[NonceSize + TagSize + plain.Length];
            RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
            }

            CryptographicOperations.ZeroMemory(plain);
            WriteUserOnly(DataPath, blob);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log?.Error($"Stored login could not be saved: {ex.Message}");
        }
    }

    private byte[]? ReadKey(bool create)
    {
        if (File.Exists(KeyPath))
        {
            var k = File.ReadAllBytes(KeyPath);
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
        WriteUserOnly(KeyPath, key);
        return key;
    }

    private void EnsureFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
        }
        else
        {
            Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Temporary file created user-only (never readable by others, even briefly), flushed, then renamed over.</summary>
    private void WriteUserOnly(string path, byte[] bytes)
    {
        EnsureFolder();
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
