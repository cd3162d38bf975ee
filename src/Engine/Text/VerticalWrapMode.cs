
namespace Engine.TextLayout;

/// <summary>What happens to lines below the box.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
