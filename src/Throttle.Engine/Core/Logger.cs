using System.Text;

namespace Throttle.Engine.Core;

/// <summary>
/// The one log: console and a size-capped file. A line repeated frame after frame is written once and
/// followed by a count, so a per-frame log line cannot fill the disk.
/// </summary>
public sealed class Logger : IDisposable
{
    public const long DefaultMaxFileBytes = 1 << 20;
    private readonly string? path;
    private readonly bool echo;
    private readonly long maxBytes;
    private readonly List<string> recent = new();
    private StreamWriter? writer;
    private string? lastLine;
    private int repeats;
    private bool fileFailed;
    private readonly object gate = new();

    public Logger(string? filePath, bool echoToConsole = true, long maxFileBytes = DefaultMaxFileBytes)
    {
        path = filePath;
        echo = echoToConsole;
        maxBytes = maxFileBytes;
        if (path != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                writer = new StreamWriter(OpenForAppend(path), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writer = null;
                Console.Error.WriteLine($"Log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    /// <summary>An existing log is opened without waiting, so a named pipe in its place cannot hold up the start.</summary>
    private static FileStream OpenForAppend(string path)
    {
        if (!NativeFile.Supported || !File.Exists(path))
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var stream = new FileStream(NativeFile.Open(path, forAppend: true), FileAccess.Write);
        if (stream.CanSeek) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>The last lines written (for tests and the on-screen console), without repeat collapsing.</summary>
    public IReadOnlyList<string> Recent => recent;

    public event Action<LogLevel, string>? LineWritten;

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            recent.Add(message);
            if (recent.Count > 200) recent.RemoveAt(0);
            LineWritten?.Invoke(level, message);
            string line = level == LogLevel.Info ? message : $"{level.ToString().ToUpperInvariant()}: {message}";
            if (line == lastLine)
            {
                repeats++;
                return;
            }
            FlushRepeats();
            lastLine = line;
            Emit(level, line);
        }
    }

    private void FlushRepeats()
    {
        if (repeats > 0)
        {
            Emit(LogLevel.Info, $"(the line above repeated {repeats} more times)");
            repeats = 0;
        }
    }

    private void Emit(LogLevel level, string line)
    {
        if (echo)
        {
            try
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            catch (IOException)
            {
                // A closed or full console must not stop the game either.
            }
        }
        if (writer == null) return;
        try
        {
            writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            if (writer.BaseStream.Length > maxBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk or a vanished folder must not stop the game: it goes on logging to the console only.
            GiveUpFile(e);
        }
    }

    /// <summary>Starts a new file, keeping the old one as ".1"; if it cannot be kept, the new file starts over it.</summary>
    private void Rotate()
    {
        writer!.Dispose();
        writer = null;
        var old = path + ".1";
        string? notKept = null;
        try
        {
            File.Move(path!, old, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notKept = e.Message;
        }
        writer = new StreamWriter(new FileStream(path!, FileMode.Create, FileAccess.Write, FileShare.ReadWrite),
            new UTF8Encoding(false)) { AutoFlush = true };
        if (notKept != null)
            writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} WARNING: the older log could not be kept as {old} ({notKept}); it was dropped.");
    }

    private void GiveUpFile(Exception e)
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception) when (w != null)
        {
            // What was still buffered cannot be written either.
        }
        if (fileFailed) return;
        fileFailed = true;
        try
        {
            Console.Error.WriteLine($"Log file {path} cannot be written ({e.Message}); logging to the console only.");
        }
        catch (IOException)
        {
        }
    }

    /// <summary>True once the log file could not be written and logging went on without it.</summary>
    public bool FileFailed => fileFailed;

    public void Dispose()
    {
        lock (gate)
        {
            FlushRepeats();
            try
            {
                writer?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GiveUpFile(e);
            }
            writer = null;
        }
    }

    public void Info(string m) => Write(LogLevel.Info, m);

    public void Warning(string m) => Write(LogLevel.Warning, m);

    public void Error(string m) => Write(LogLevel.Error, m);
}
