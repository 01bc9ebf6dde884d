using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Tests.Storage;

/// <summary>A game log that keeps its lines in memory only.</summary>
internal sealed class RecordedLog : IDisposable
{
    public RecordedLog()
    {
        Log.Written += Lines.Add;
    }

    public GameLog Log { get; } = new();

    public List<string> Lines { get; } = [];

    public void Dispose() => Log.Dispose();
}
