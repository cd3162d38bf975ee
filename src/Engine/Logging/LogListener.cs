using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>Receives one engine log entry.</summary>
public delegate void LogListener(string text, string stackTrace, LogType type);
