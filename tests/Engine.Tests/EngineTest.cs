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

    /// Collects every engine log entry of the test.
    protected List<(string Text, LogType Type)> CaptureLog()
    {
        var entries = new List<(string, LogType)>();
        EngineLog.MessageReceived += (text, _, type) => { lock (entries) entries.Add((text, type)); };
        return entries;
    }

    public void Dispose()
    {
        EngineLog.EchoToStandardError = true;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
