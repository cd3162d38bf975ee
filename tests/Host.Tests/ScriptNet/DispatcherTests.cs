// The script dispatcher: each session event becomes one trigger call on the main thread, with the argument texts
// scripts rely on; a failing trigger is logged under its event name and does not block the events after it.
using Engine;
using IO;
using ioframework;
using LuaFramework;

namespace Host.Tests.ScriptNet;

/// <summary>
/// Feeds session events straight into the dispatcher, with no network, and checks the trigger calls
/// and log entries that follow. The dispatcher only queues an event; the call happens when the test
/// steps the engine loop, which runs the pump. A recorder stands in for the script trigger and can
/// throw for a chosen event. Some tests replace the process-wide logger, so they put the previous
/// one back in a finally block, and sharing one xUnit collection keeps these classes from running
/// at the same time.
/// </summary>
[Collection(BridgeCollection.Name)]
public sealed class DispatcherTests
{
    [Fact]
    public void Events_reach_the_trigger_in_order_with_their_argument_texts_and_bytes()
    {
        var engine = new PumpedEngine(interval: 0.1f);
        var trigger = new TriggerRecorder();
        var dispatcher = new PelmoraFrame_Dispatcher(trigger.Trigger);
        var payload = new byte[] { 1, 2 };

        // Null serves as the session throughout, so the dispatcher must not touch the session in
        // these handlers.
        dispatcher.OnOpen(null!);
        dispatcher.OnPush(null!, payload);
        dispatcher.OnPush(null!, Array.Empty<byte>());
        dispatcher.OnError("Connection failed, detail ConnectionRefused");
        dispatcher.OnClose(null!, SessionCloseReason.ClosedByRemotePeer);
        // Nothing may reach the trigger before a frame runs, since scripts belong to the main
        // thread.
        Assert.Empty(trigger.Calls);

        engine.Loop.Step(3, PumpedEngine.Frame);
        // Open and push pass the text "0", an error passes its message and a close the name of its
        // reason. Events without a payload give an empty array, not null, or reading Length would
        // throw.
        Assert.Equal(new[]
        {
            ("OnOpen", "0", 0), ("OnPush", "0", 2), ("OnPush", "0", 0),
            ("OnError", "Connection failed, detail ConnectionRefused", 0), ("OnClose", "ClosedByRemotePeer", 0),
        }, trigger.Calls.Select(c => (c.Event, c.Argument, c.Bytes.Length)));
        // The push payload is handed over as it is, without a copy.
        Assert.Same(payload, trigger.Calls[1].Bytes);
    }

    /// <summary>
    /// The texts equal the enum's member names, so renaming a member changes what scripts receive.
    /// </summary>
    [Theory]
    [InlineData(SessionCloseReason.Stop, "Stop")]
    [InlineData(SessionCloseReason.ClosedByRemotePeer, "ClosedByRemotePeer")]
    [InlineData(SessionCloseReason.ReadError, "ReadError")]
    [InlineData(SessionCloseReason.WriteError, "WriteError")]
    [InlineData(SessionCloseReason.PackError, "PackError")]
    [InlineData(SessionCloseReason.Replaced, "Replaced")]
    public void A_close_names_its_reason(SessionCloseReason reason, string text)
    {
        var engine = new PumpedEngine(interval: 0.1f);
        var trigger = new TriggerRecorder();
        new PelmoraFrame_Dispatcher(trigger.Trigger).OnClose(null!, reason);
        engine.Loop.Step(3, PumpedEngine.Frame);
        // Single also fails if one close were to cause two trigger calls.
        Assert.Equal(("OnClose", text), (trigger.Calls.Single().Event, trigger.Calls.Single().Argument));
    }

    [Theory]
    [InlineData("OnOpen")]
    [InlineData("OnPush")]
    [InlineData("OnClose")]
    [InlineData("OnError")]
    public void A_script_error_in_a_trigger_is_logged_under_the_event_name_and_reported_as_a_script_error(string failing)
    {
        var engine = new PumpedEngine(interval: 0.1f);
        using var log = new LogRecorder();
        var previous = Logger.Ins;
        Logger.Ins = new PelmoraFrame_EngineLogger();
        // The script error tally is static. Resetting it before makes the count of exactly 1
        // valid, and resetting it afterwards keeps this deliberate error out of other tests.
        ScriptErrors.Reset();
        try
        {
            // The recorder throws for one event only, so the other three show that the queue
            // carries on past the failure.
            var trigger = new TriggerRecorder { OnEvent = name => { if (name == failing) throw new LuaBinding.LuaException("online.lua:12: broke"); } };
            var dispatcher = new PelmoraFrame_Dispatcher(trigger.Trigger);
            dispatcher.OnOpen(null!);
            dispatcher.OnPush(null!, new byte[] { 7 });
            dispatcher.OnClose(null!, SessionCloseReason.ClosedByRemotePeer);
            dispatcher.OnError("refused");
            engine.Loop.Step(6, PumpedEngine.Frame);

            // The failing event is listed too: its trigger was called and broke off, not skipped.
            Assert.Equal(new[] { "OnOpen", "OnPush", "OnClose", "OnError" }, trigger.Events);
            // Entries that do not carry this event yield no text and are dropped by OfType. For a
            // script error the remaining text is the bare event name, such as "OnPush"; the
            // error's own message is kept by ScriptErrors.
            Assert.Equal(failing, Assert.Single(log.Entries.Select(e => e.Text.TextOf(HostEvents.TriggerFailed)).OfType<string>()));
            Assert.Equal(1, ScriptErrors.Count);
            Assert.Contains("online.lua:12: broke", ScriptErrors.First);
        }
        finally
        {
            Logger.Ins = previous;
            ScriptErrors.Reset();
        }
    }

    [Fact]
    public void A_trigger_that_raises_is_logged_under_the_event_name_and_the_next_event_still_arrives()
    {
        var engine = new PumpedEngine(interval: 0.1f);
        using var log = new LogRecorder();
        var previous = Logger.Ins;
        Logger.Ins = new PelmoraFrame_EngineLogger();
        try
        {
            // An ordinary .NET exception, unlike the LuaException above, is logged with its type
            // and message after the event name.
            var trigger = new TriggerRecorder { OnEvent = name => { if (name == "OnOpen") throw new InvalidOperationException("script broke in OnOpen"); } };
            var dispatcher = new PelmoraFrame_Dispatcher(trigger.Trigger);
            dispatcher.OnOpen(null!);
            dispatcher.OnPush(null!, new byte[] { 7 });

            // The exception entry is itself posted to the pump, so it lands one pass later.
            engine.Loop.Step(6, PumpedEngine.Frame);
            Assert.Equal(new[] { "OnOpen", "OnPush" }, trigger.Events);
            Assert.Equal("OnOpen: InvalidOperationException: script broke in OnOpen",
                Assert.Single(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("script broke")).Text.TextOf(HostEvents.TriggerFailed));
        }
        finally
        {
            Logger.Ins = previous;
        }
    }

    [Fact]
    public void A_request_from_the_server_is_only_warned_about_and_never_answered()
    {
        var engine = new PumpedEngine(interval: 0.1f);
        using var log = new LogRecorder();
        var previous = Logger.Ins;
        Logger.Ins = new PelmoraFrame_EngineLogger();
        try
        {
            var trigger = new TriggerRecorder();
            var answered = false;
            // The last argument is the reply callback. It would set the flag if the dispatcher
            // answered, so the flag staying false after the frames shows that the server gets no
            // reply.
            new PelmoraFrame_Dispatcher(trigger.Trigger).OnRequest(null!, new byte[] { 1 }, _ => answered = true);
            engine.Loop.Step(3, PumpedEngine.Frame);
            Assert.False(answered);
            Assert.Empty(trigger.Calls);
            // The warning is the only trace a server request leaves, as no trigger is called for
            // it.
            Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Text.TextOf(HostEvents.RequestFromServer) == "Client shouldn't handle request!");
        }
        finally
        {
            Logger.Ins = previous;
        }
    }
}
