/*
 * Passes the command line to DesktopHost.Start, whose result becomes the process's exit code.
 */
namespace MergeArena.Desktop;

public static class Program
{
    public static int Main(string[] args) => Hosting.DesktopHost.Start(args);
}
