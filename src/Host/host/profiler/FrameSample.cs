// One frame as the profiler records it: the time of each phase, and what the frame left behind.
using Engine.Profiling;

namespace LuaFramework;

/// <summary>A frame's figures: its number and time (unscaled seconds since the start), its length and the milliseconds
/// of each <see cref="FramePhase"/>, its draw calls, the Lua state's and the managed heap's size, and the network bytes
/// that came in and went out during it.</summary>
public readonly record struct FrameSample(long Frame, double Time, double FrameMs, double[] PhaseMs, int DrawCalls,
    long LuaKb, long ManagedKb, long NetIn, long NetOut);
