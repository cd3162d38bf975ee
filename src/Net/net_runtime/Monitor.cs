// Traffic counters of all sessions and their optional periodic report.
namespace ioframework;

/// <summary>Counts sends and received dispatches and reports their rates every 5 s once started.</summary>
public sealed class Monitor
{
    /// <summary>The report interval and divisor of the rates, in ms.</summary>
    public const uint Period = 5000;

    /// <summary>Dispatches of received data since the last report.</summary>
    public int Readed;

    private int _wroted;
    private long _bytesReceived, _bytesSent;
    private readonly Scheduler _scheduler;
    private readonly Loop _loop;

    /// <summary>The one monitor of the process.</summary>
    public static readonly Monitor Ins = new(Loop.Ins);

    internal Monitor(Loop loop)
    {
        _loop = loop;
        _scheduler = new Scheduler(loop);
    }

    /// <summary>Sends completed since the last report.</summary>
    public int Wroted => _wroted;

    /// <summary>Starts the report every 5 s; loop thread only.</summary>
    public void Start() => _scheduler.Invoke(Dump, Period, Period);

    /// <summary>Stops the report; loop thread only.</summary>
    public void Stop() => _scheduler.Stop(Dump);

    /// <summary>Logs the rates of the last interval and the queued jobs, then resets the counters.</summary>
    public void Dump()
    {
        long write = Volatile.Read(ref _wroted) * 1000 / (int)Period;
        long read = Volatile.Read(ref Readed) * 1000 / (int)Period;
        Logger.Ins.Info("Write : {0}/s Read : {1}/s Jobs : {2}", write, read, _loop.Jobs);
        Interlocked.Exchange(ref _wroted, 0);
        Interlocked.Exchange(ref Readed, 0);
    }

    /// <summary>Counts one dispatch of received data.</summary>
    public void IncReaded() => Interlocked.Increment(ref Readed);

    /// <summary>Counts one completed send.</summary>
    public void IncWroted() => Interlocked.Increment(ref _wroted);

    /// <summary>Bytes every session of the process received, since it started (never reset).</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Bytes every session of the process sent (completed sends), since it started (never reset).</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Counts bytes a session received; any thread.</summary>
    public void AddReceived(int bytes) => Interlocked.Add(ref _bytesReceived, bytes);

    /// <summary>Counts bytes a session sent; any thread.</summary>
    public void AddSent(int bytes) => Interlocked.Add(ref _bytesSent, bytes);
}
