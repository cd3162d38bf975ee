namespace Tweening;

/// <summary>The curve through a path's points.</summary>
public enum PathType { Linear = 0, CatmullRom = 1 }
