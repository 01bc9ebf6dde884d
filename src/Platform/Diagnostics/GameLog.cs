using System.Globalization;
using System.Text;

namespace CalmToybox.Platform.Diagnostics;

/// <summary>
/// The game's diagnostic log: plain lines, no levels. Each line goes to standard output (when
/// wanted), to a size-bounded file (when a path is given) and to <see cref="Written"/>. When the
/// file passes its bound it is moved to "NAME.1" (replacing an older one) and a fresh file starts,
/// so the log never takes more than about twice the bound on disk.
/// </summary>
public sealed class GameLog : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly TextWriter? _console;
    private readonly string? _path;
    private readonly long _maxFileBytes;
    private StreamWriter? _writer;
    private long _fileBytes;
    private bool _fileFailed;

    /// <summary>A log writing to the given console writer (null: none) and file (null: none).</summary>
    public GameLog(TextWriter? console = null, string? filePath = null, long maxFileBytes = 1 << 20)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        _console = console;
        _path = filePath;
        _maxFileBytes = maxFileBytes;
    }

    /// <summary>Raised for every line, after it was written; tests record lines through it.</summary>
    public event Action<string>? Written;

    /// <summary>Path of the log file, if any.</summary>
    public string? FilePath => _path;

    /// <summary>Writes one line.</summary>
    public void Line(string text)
    {
        _console?.WriteLine(text);
        WriteToFile(text);
        Written?.Invoke(text);
    }

    /// <summary>A float in the log's text form: invariant culture, shortest text that reads back to the same value.</summary>
    public static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>An integer in plain decimal.</summary>
    public static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pushes buffered lines to disk; the engine calls it once a frame.</summary>
    public void Flush()
    {
        try
        {
            _writer?.Flush();
            _console?.Flush();
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console copy still has the lines.
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        Flush();
        _writer?.Dispose();
        _writer = null;
    }

    private void WriteToFile(string text)
    {
        if (_path is null || _fileFailed)
        {
            return;
        }

        try
        {
            if (_writer is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
                var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _fileBytes = file.Length;
                _writer = new StreamWriter(file, Utf8, 4096);
            }

            // Counted here rather than read from the stream, which lags by the writer's buffer
            // (up to three bytes a character).
            _writer.WriteLine(text);
            _fileBytes += Utf8.GetByteCount(text) + Utf8.GetByteCount(_writer.NewLine);
            if (_fileBytes >= _maxFileBytes)
            {
                Rotate();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            _console?.WriteLine("log file unavailable (" + e.Message + "); logging to standard output only");
        }
    }

    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        File.Move(_path!, _path + ".1", overwrite: true);
    }
}
