using System.Globalization;
using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Storage;

/// <summary>
/// Persistent integer settings by text key. The whole file is read once at construction and
/// rewritten on every <see cref="SetInt"/> through a synced temporary file and an atomic rename, so
/// a crash leaves either the old or the new file, never a torn one. A damaged file is moved aside
/// (never deleted) and the game starts from defaults; a failed write keeps the value for this run.
/// The file format is described in <see cref="SettingsFile"/>.
/// </summary>
public sealed class SettingsStore
{
    private readonly string _folder;
    private readonly string _tempPath;
    private readonly GameLog _log;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private bool _writeFailing;

    /// <summary>A store over the settings file in <paramref name="folder"/> (created on the first write); reads the file now.</summary>
    public SettingsStore(string folder, GameLog log)
        : this(folder, log, "settings.txt")
    {
    }

    /// <summary>A store over its own file <paramref name="fileName"/> in <paramref name="folder"/>, kept the same way as the settings.</summary>
    public SettingsStore(string folder, GameLog log, string fileName)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _folder = Path.GetFullPath(folder);
        _log = log;
        FilePath = Path.Combine(_folder, fileName);
        _tempPath = FilePath + ".tmp";
        RemoveLeftoverTemp();
        Load();
    }

    /// <summary>Raised after every <see cref="SetInt"/> (saved or not) with the key and the new value.</summary>
    public event Action<string, int>? Changed;

    /// <summary>Full path of the settings file; fixed for the store's lifetime.</summary>
    public string FilePath { get; }

    /// <summary>The stored value of <paramref name="key"/>, or <paramref name="defaultValue"/> when the key was never set.</summary>
    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; on return it is on disk, or the failure was logged and it is kept for this run.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }

        Changed?.Invoke(key, value);
    }

    /// <summary>Stores several values with one write, so they land on disk together or not at all.</summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> entries)
    {
        lock (_gate)
        {
            foreach (var (key, value) in entries)
            {
                ArgumentNullException.ThrowIfNull(key);
                _values[key] = value;
            }

            Save();
        }

        foreach (var (key, value) in entries)
        {
            Changed?.Invoke(key, value);
        }
    }

    /// <summary>Whether <paramref name="key"/> has a stored value.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    private void RemoveLeftoverTemp()
    {
        // A temporary file only survives a crash before its rename; the real file is still whole.
        try
        {
            File.Delete(_tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write replaces it or fails and says so.
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("unreadable (" + e.Message + ")");
            return;
        }

        var problem = SettingsFile.TryParse(bytes, _values);
        if (problem is not null)
        {
            _values.Clear();
            SetAside(problem);
        }
    }

    private void SetAside(string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt < 1000; attempt++)
        {
            var suffix = attempt == 1 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture);
            var aside = Path.Combine(_folder, Path.GetFileNameWithoutExtension(FilePath) + ".corrupt-" + stamp + suffix + ".txt");
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            try
            {
                if (Directory.Exists(FilePath))
                {
                    Directory.Move(FilePath, aside);
                }
                else
                {
                    File.Move(FilePath, aside, overwrite: false);
                }

                _log.Line("settings file " + FilePath + " is " + problem + "; using default settings; the damaged file was kept as " + aside);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(aside))
                {
                    continue;
                }

                _log.Line("settings file " + FilePath + " is " + problem + "; using default settings; the damaged file could not be moved aside (" + e.Message + ") and was left in place");
                return;
            }
        }

        _log.Line("settings file " + FilePath + " is " + problem + "; using default settings; no free name to move it aside, it was left in place");
    }

    private void Save()
    {
        var bytes = SettingsFile.Format(_values);
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(_tempPath, FilePath, overwrite: true);
            DirectorySync.Sync(_folder);
            if (_writeFailing)
            {
                _writeFailing = false;
                _log.Line("settings saved again to " + FilePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // One line per run of failures: a full disk must not flood the log on every toggle.
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log.Line("settings could not be saved to " + FilePath + " (" + e.Message + "); changes are kept until the game closes");
            }

            RemoveLeftoverTemp();
        }
    }
}
