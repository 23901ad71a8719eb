using Quibrel.Bot;
using Quibrel.Desktop.Host;
using Quibrel.Platform;
using Quibrel.Platform.Storage;
using Quibrel.Shell;

namespace Quibrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("quibrel: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildInfo.Line);
            return 0;
        }
        if (options.IconsDir != null)
            return WriteIcons(options.IconsDir);

        string dataDir;
        try
        {
            dataDir = DataFolders.Resolve(options.DataDir);
            Log.OpenFile(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"quibrel: cannot use the data folder: {e.Message}");
            return 2;
        }

        if (options.Headless)
        {
            if (options.Autoplay is not { } range)
            {
                Console.Error.WriteLine("quibrel: --headless needs --autoplay LEVEL");
                return 2;
            }
            Log.ToConsole = false;
            try
            {
                return Autoplay.RunMany(range.First, range.Last, options.Seed ?? 1, options.Runs, options.Classic, Console.Out,
                    Console.IsErrorRedirected ? null : Console.Error);
            }
            finally
            {
                Log.CloseFile();
            }
        }

        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine("quibrel: " + problem);
            return 1;
        }

        Game.ResetStatics();
        Game.RegisterScenes();
        try
        {
            Prefs.Store = new FilePreferenceStore(dataDir);
            Credentials.Store = CredentialStores.Open(dataDir);
        }
        catch (NewerFormatException e)
        {
            // Reading it in part or starting afresh would write over the newer game's progress.
            Log.ToConsole = false;
            Log.Error(e.Message);
            Console.Error.WriteLine($"quibrel: {e.Message}; start the newer version, or use another --data-dir");
            Log.CloseFile();
            return 1;
        }
        var firstScene = FirstScene(options);
        Log.Info($"____________________________Quibrel starting in {firstScene}, data in {dataDir}");
        try
        {
            return new WindowHost(options).Run(firstScene);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int WriteIcons(string dir)
    {
        try
        {
            foreach (var file in IconExport.WriteThemeIcons(dir))
                Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"quibrel: cannot write the icons: {e.Message}");
            return 1;
        }
    }

    static string FirstScene(Options o)
    {
        if (o.Level != null || o.Classic || o.Scene == GlobalConsts.SCENE_PLAY)
        {
            Game.SetUpLevel(o.Level ?? 1, o.Classic);
            return GlobalConsts.SCENE_PLAY;
        }
        return o.Scene ?? GlobalConsts.SCENE_LOADING;
    }
}
