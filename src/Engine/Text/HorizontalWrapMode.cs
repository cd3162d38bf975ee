
namespace Engine.TextLayout;

/// <summary>What happens to text wider than its box.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
