// Shared fixture: every test gets a fresh headless engine and its own persistent data folder.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Loop = EngineLoop.StartHeadless();
        DataDir = Directory.CreateTempSubdirectory("pelmora-engine-").FullName;
        Application.PersistentDataPath = DataDir;
        EngineLog.EchoToStandardError = false;
    }

    protected EngineLoop Loop { get; }
    protected string DataDir { get; }

    /// <summary>The engine log as this test sees it; its listeners go with the test.</summary>
    protected LogCapture Log { get; } = new();

    /// <summary>Collects every engine log entry of the test from now on.</summary>
    protected List<(string Text, LogType Type)> CaptureLog() => Log.Entries();

    public void Dispose()
    {
        Log.Dispose();
        EngineLog.EchoToStandardError = true;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
