namespace MergeArena.Desktop.Hosting;

/// <summary>
/// The run's log file: log.txt in the data folder, with the previous run's file kept as
/// log.1.txt. Every line is flushed at once so a crash keeps what led up to it.
/// </summary>
public sealed class FileLog : IDisposable
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.1.txt";

    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public string FilePath { get; }

    private FileLog(string path, StreamWriter writer) { FilePath = path; _writer = writer; }

    /// <summary>Rotates the previous log aside and opens a fresh one; null (and a note on stderr) when the folder is not writable.</summary>
    public static FileLog Open(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new FileLog(path, new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {path} could not be opened: {e.Message}");
            return null;
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            try { _writer.WriteLine(line); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
