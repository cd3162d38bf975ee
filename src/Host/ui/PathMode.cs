namespace Tweening;

/// <summary>How a node following a path turns to face its way.</summary>
public enum PathMode { Ignore = 0, Full3D = 1, TopDown2D = 2, Sidescroller2D = 3 }
