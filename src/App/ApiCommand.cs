// The api command: api --luals DIR [--packaged DIR] [--server H:P]. Boots the packaged hall headless, as the lua command does, reads
// the script-visible API from its Lua state (the record api.txt keeps) and writes the Lua language server's
// definition files into DIR: the host's and the engine's classes, the binding's modules, UiTest, and the UI kit of
// the hall that was booted.
using Engine;
using LuaFramework;

namespace Pelmora.App;

public static class ApiCommand
{
    private const string Usage = "usage: api --luals DIR [--packaged DIR] [--server H:P]\n" +
        "  writes definition files for the Lua language server (LuaLS) into DIR: every script-visible class and member,\n" +
        "  UiTest, the hall's UI kit and the binding's modules; point the editor's workspace.library at DIR\n" +
        "  --packaged DIR   the packaged data folder made by ./pelmora pack (the hall whose API is read)\n" +
        "  --server H:P     the game server the hall connects to while it is read (./pelmora api starts one)";

    /// <summary>Runs the command line; 0 when the files were written, 1 when the hall did not start or DIR cannot be written, 2 for bad arguments.</summary>
    public static int Run(string[] args)
    {
        string? folder = null, packaged = null, server = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                case "--luals" when i + 1 < args.Length: folder = Path.GetFullPath(args[++i]); break;
                case "--packaged" when i + 1 < args.Length: packaged = Path.GetFullPath(args[++i]); break;
                case "--server" when i + 1 < args.Length: server = args[++i]; break;
                default: Console.Error.WriteLine($"api: unknown or incomplete option {args[i]}\n{Usage}"); return 2;
            }
        }
        if (folder == null) { Console.Error.WriteLine("api: name the folder: --luals DIR\n" + Usage); return 2; }

        EngineLog.EchoPlainEntries = false;
        string data = Directory.CreateTempSubdirectory("pelmora-api-").FullName;
        try
        {
            if (HeadlessHall.Boot("api", packaged, server, data, 60) == null) return 1;
            string uiKit = System.Text.Encoding.UTF8.GetString(PelmoraFrame_LuaLoader.inst.ReadFile("hall/ui.lua", out _) ?? []);
            LuaLsDefinitions.Write(ScriptApi.Read(LuaManager.inst.lua!), UiTestDriver.Script(), uiKit, folder);
            Console.WriteLine($"api: {string.Join(", ", LuaLsDefinitions.FileNames)} written to {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"api: cannot write the definitions into {folder}: {e.Message}");
            return 1;
        }
        finally
        {
            IO.PelmoraFrame_Launcher.StopAll();
            try { Directory.Delete(data, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
