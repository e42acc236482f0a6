using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Storage;

/// <summary>
/// Integers and strings by key, kept in one JSON file. Every change is written through: a temporary
/// file is written and flushed to disk, then renamed over the old one and the folder flushed, so a killed
/// process or a power cut leaves either the previous or the new file, never a torn one. A damaged file is moved aside (never
/// overwritten) and the store starts from the backup taken at the last good start, or from defaults.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private readonly object _gate = new();
    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly ILogger _log;
    private bool _folderFlushWarned;

    private PreferenceStore(string? path, ILogger log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>Where the store lives; null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>How the last load went, for the start-up log and tests.</summary>
    public LoadOutcome Outcome { get; private set; } = LoadOutcome.Fresh;

    /// <summary>Where a damaged file was moved, if one was.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>Why the last write failed; null while writes succeed (the values are then only in memory).</summary>
    public string? WriteError { get; private set; }

    /// <summary>Writes that failed since the store was opened.</summary>
    public int FailedWrites { get; private set; }

    public static PreferenceStore InMemory(ILogger log) => new(null, log);

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; never throws for bad content.</summary>
    public static PreferenceStore Open(string path, ILogger log)
    {
        var store = new PreferenceStore(path, log);
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            if (_ints.TryGetValue(key, out var old) && old == value)
                return;
            _ints[key] = value;
            _strings.Remove(key);
            Persist();
        }
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            if (_strings.TryGetValue(key, out var old) && old == value)
                return;
            _strings[key] = value;
            _ints.Remove(key);
            Persist();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_ints.Remove(key) | _strings.Remove(key))
                Persist();
        }
    }

    /// <summary>The file text as it would be written now.</summary>
    public string Serialize()
    {
        lock (_gate)
            return Encoding.UTF8.GetString(Encode());
    }

    private void Load()
    {
        var path = _path!;
        var backup = path + ".bak";
        if (File.Exists(path))
        {
            if (TryRead(path, out var error))
            {
                Outcome = LoadOutcome.Loaded;
                TryCopy(path, backup);
                return;
            }
            DamagedCopy = MoveAside(path);
            _log.LogError("Preference file {Path} is damaged ({Error}); kept it as {Copy}", path, error, DamagedCopy);
        }
        else if (!File.Exists(backup))
        {
            Outcome = LoadOutcome.Fresh;
            return;
        }

        var backupError = "missing";
        if (File.Exists(backup) && TryRead(backup, out backupError))
        {
            Outcome = LoadOutcome.RestoredFromBackup;
            _log.LogWarning("Preferences restored from backup {Backup}", backup);
            Persist();
            return;
        }
        if (File.Exists(backup))
            _log.LogError("Preference backup {Backup} is unreadable too ({Error}); starting from defaults", backup, backupError);
        Outcome = LoadOutcome.Defaults;
    }

    private bool TryRead(string path, out string error)
    {
        _ints.Clear();
        _strings.Clear();
        try
        {
            var bytes = File.ReadAllBytes(path);
            // Editors on some systems save a byte-order mark; the content after it is what counts.
            var content = bytes.AsMemory();
            if (content.Span.StartsWith(Encoding.UTF8.Preamble))
                content = content[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(content);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("top level is not an object");
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object)
                    throw new FormatException("\"ints\" is not an object");
                foreach (var p in ints.EnumerateObject())
                    _ints[p.Name] = p.Value.GetInt32();
            }
            if (root.TryGetProperty("strings", out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object)
                    throw new FormatException("\"strings\" is not an object");
                foreach (var p in strings.EnumerateObject())
                    _strings[p.Name] = p.Value.GetString() ?? throw new FormatException($"\"{p.Name}\" is null");
            }
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _strings.Clear();
            error = ex.Message;
            return false;
        }
    }

    private void Persist()
    {
        if (_path == null)
            return;
        var tmp = _path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(_path))!;
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encode());
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            if (DirectorySync.Flush(folder) is { } notFlushed && !_folderFlushWarned)
            {
                // The file itself is written; only its survival of a power cut is less certain.
                _folderFlushWarned = true;
                _log.LogWarning("Could not flush the folder {Folder} after writing preferences ({Error})", folder, notFlushed);
            }
            if (WriteError != null)
                _log.LogWarning("Preferences are written to {Path} again", _path);
            WriteError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next successful write carries them. Only the first failure
            // of a run of them is an error, so a read-only folder does not fill the log.
            FailedWrites++;
            if (WriteError == null)
                _log.LogError("Could not write preferences to {Path} ({Error}); progress is kept only until the game closes",
                    _path, ex.Message);
            else
                _log.LogDebug(ex, "Could not write preferences to {Path}", _path);
            WriteError = ex.Message;
        }
    }

    private byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints)
                w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings)
                w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError(ex, "Could not move the damaged preference file aside");
            return path;
        }
    }

    private void TryCopy(string from, string to)
    {
        try
        {
            File.Copy(from, to, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Could not refresh the preference backup {Backup} ({Error})", to, ex.Message);
        }
    }

    /// <summary>How a store came up.</summary>
    public enum LoadOutcome
    {
        Fresh,
        Loaded,
        RestoredFromBackup,
        Defaults,
    }
}
