namespace Pelmora.App;

/// <summary>Thrown by an options parser when the user asked for the usage text.</summary>
public sealed class HelpRequested() : ArgumentException("");
