using Huewheel.Desktop.Hosting;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions o;
        try { o = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine(CommandLine.ErrorText(e));
            return 2;
        }
        if (o.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }

        string dataDir;
        try { dataDir = DataFolder.Resolve(o.DataDir); }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine("Huewheel: " + e.Message);
            return 1;
        }
        Log.OpenFile(Path.Combine(dataDir, "huewheel.log"));
        try
        {
            return o.Headless ? HeadlessLoop.Run(o, dataDir) : WindowLoop.Run(o, dataDir);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Huewheel stopped");
            Console.Error.WriteLine("Huewheel: stopped by an error: " + e.Message + " (details in " + Path.Combine(dataDir, "huewheel.log") + ")");
            return 1;
        }
        finally { Log.CloseFile(); }
    }
}
