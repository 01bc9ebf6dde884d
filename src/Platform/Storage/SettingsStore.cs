using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Storage;

/// <summary>Persistent integers by key (placeholder until the durable store lands).</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _values = [];

    /// <summary>A store in a folder.</summary>
    public SettingsStore(string folder, GameLog log)
    {
        FilePath = Path.Combine(folder, "settings.txt");
        _ = log;
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>Raised after every write.</summary>
    public event Action<string, int>? Changed;

    /// <summary>The stored value or the default.</summary>
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores a value.</summary>
    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Changed?.Invoke(key, value);
    }

    /// <summary>True when the key has a stored value.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);
}
