using MergeArena.Desktop.Hosting;
using MergeArena.Engine;

// Usage: LogHarness DATA_DIR LINES exit|throw|wait
// Opens the game's log in DATA_DIR, writes LINES lines "line 1" ... and then returns without
// closing the log, throws an unhandled exception, or prints "ready" and waits to be signalled.
if (args.Length != 3 || !int.TryParse(args[1], out int lines) || args[2] is not ("exit" or "throw" or "wait"))
{
    Console.Error.WriteLine("usage: LogHarness DATA_DIR LINES exit|throw|wait");
    return 2;
}

var log = FileLog.Open(args[0], terminal: TextWriter.Null);
Log.AddEntrySink(log.Add, log.Flush);
for (int i = 1; i <= lines; i++) Log.Write("line " + i);

switch (args[2])
{
    case "throw":
        throw new InvalidOperationException("the harness fell over");
    case "wait":
        Console.WriteLine("ready");
        Thread.Sleep(Timeout.Infinite);
        break;
}
return 0;
