using System.Text;

namespace CalmToybox.Platform.Art;

/// <summary>
/// Reads the pictures a set (a screen of the game, named by the game) took from the raster cache the last time
/// it opened, on worker threads, before they are asked for: a start can read its first screen's pictures while
/// the window opens, and a screen's pictures are read side by side while it is built. Each entry is checked on
/// the worker as a read on the main thread would check it; what was found (a damaged entry too) is handed over
/// when the picture is asked for, on the main thread, where a damaged entry is logged and drawn again as ever.
/// What the set asks for is listed in the cache folder for the next time when <see cref="Finish"/> is called;
/// entries read but not asked for are let go then.
/// </summary>
public sealed class ArtReadAhead
{
    private const int Workers = 3;
    private readonly string _folder;
    private readonly string _listName;
    private readonly string[] _listedKeys;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource<RasterCache.Entry>?[] _reads;
    private readonly int[] _claimed;
    private readonly List<(string Name, string Key)> _asked = [];
    private readonly HashSet<string> _askedKeys = new(StringComparer.Ordinal);
    private int _next;
    private volatile bool _stopped;

    private ArtReadAhead(string folder, string set, List<(string Name, string Key)> listed)
    {
        _folder = folder;
        Set = set;
        _listName = ListName(set);
        _listedKeys = listed.Select(e => e.Key).ToArray();
        _reads = new TaskCompletionSource<RasterCache.Entry>[listed.Count];
        _claimed = new int[listed.Count];
        for (var i = 0; i < listed.Count; i++)
        {
            _index[listed[i].Key] = i;
            _reads[i] = new TaskCompletionSource<RasterCache.Entry>();
        }

        var workers = new Task[Math.Min(Workers, listed.Count)];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = Task.Run(Work);
        }

        AllRead = Task.WhenAll(workers);
    }

    /// <summary>Done when the workers have read every entry listed (or stopped at the finish).</summary>
    internal Task AllRead { get; }

    /// <summary>The cache folder read.</summary>
    public string Folder => _folder;

    /// <summary>The set whose pictures are read.</summary>
    public string Set { get; }

    /// <summary>True once <see cref="Finish"/> has been called: nothing more is listed or handed over.</summary>
    public bool Finished { get; private set; }

    /// <summary>Entries listed for the set when it began, in the order they were asked for last time.</summary>
    public int Listed => _listedKeys.Length;

    /// <summary>
    /// Begins reading the entries listed for <paramref name="set"/> in the raster cache in <paramref name="cacheFolder"/>
    /// (none the first time, or when the list cannot be read); a line of the list that is not an entry's key is passed over.
    /// </summary>
    public static ArtReadAhead Start(string cacheFolder, string set)
    {
        ArgumentNullException.ThrowIfNull(cacheFolder);
        ArgumentException.ThrowIfNullOrEmpty(set);
        var listed = new List<(string Name, string Key)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var path = Path.Combine(cacheFolder, ListName(set));
            if (File.Exists(path))
            {
                foreach (var line in File.ReadLines(path))
                {
                    var tab = line.IndexOf('\t', StringComparison.Ordinal);
                    if (tab > 0 && RasterCache.IsKey(line[..tab]) && seen.Add(line[..tab]))
                    {
                        listed.Add((line[(tab + 1)..], line[..tab]));
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            listed.Clear();
        }

        return new ArtReadAhead(cacheFolder, set, listed);
    }

    /// <summary>Notes that the set asked the cache for this entry (main thread).</summary>
    internal void Asked(string name, string key)
    {
        if (!Finished && _askedKeys.Add(key))
        {
            _asked.Add((name, key));
        }
    }

    /// <summary>
    /// The entry of <paramref name="key"/> as read ahead, waiting for it when a worker is reading it now and reading it
    /// here when no worker has begun it; null when it is not listed or was handed over already (main thread).
    /// </summary>
    internal RasterCache.Entry? Take(string key)
    {
        if (Finished || !_index.Remove(key, out var i))
        {
            return null;
        }

        if (Interlocked.Exchange(ref _claimed[i], 1) == 0)
        {
            return RasterCache.ReadEntry(_folder, key);
        }

        var entry = _reads[i]!.Task.GetAwaiter().GetResult();
        _reads[i] = null;
        return entry;
    }

    /// <summary>
    /// Ends the set (main thread): the workers stop, what was read and not asked for is let go, and what the set asked for
    /// is written as its list through <paramref name="write"/> (a file name in the cache folder and its bytes) when it
    /// differs from the list it began with.
    /// </summary>
    internal void Finish(Action<string, byte[]> write)
    {
        if (Finished)
        {
            return;
        }

        Finished = true;
        _stopped = true;
        _index.Clear();
        for (var i = 0; i < _reads.Length; i++)
        {
            Interlocked.Exchange(ref _claimed[i], 1);
            Volatile.Write(ref _reads[i], null);
        }

        if (_asked.Select(a => a.Key).SequenceEqual(_listedKeys))
        {
            return;
        }

        var text = new StringBuilder();
        foreach (var (name, key) in _asked)
        {
            text.Append(key).Append('\t').Append(name.Replace('\n', ' ').Replace('\r', ' ')).Append('\n');
        }

        write(_listName, Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static string ListName(string set) => Storage.FileNames.Plain("ahead-", set, ".list");

    // Entries in the order listed, each claimed by the first to reach it (a worker, or the main thread asking for it).
    private void Work()
    {
        while (!_stopped)
        {
            var i = Interlocked.Increment(ref _next) - 1;
            if (i >= _reads.Length)
            {
                return;
            }

            if (Interlocked.Exchange(ref _claimed[i], 1) != 0)
            {
                continue;
            }

            // Null once the set has finished: the entry is not wanted any more.
            if (Volatile.Read(ref _reads[i]) is not { } read)
            {
                continue;
            }

            try
            {
                read.SetResult(RasterCache.ReadEntry(_folder, _listedKeys[i]));
            }
            catch (Exception e)
            {
                read.SetException(e);
            }
        }
    }
}
