// The path enumerations scripts find in table Tweening beside Ease and RotateMode. Scripts written for a tween
// library with path tweens name these values (often as module constants); the facade has no path creator, so
// here they are only names, kept so that such scripts load.
namespace Tweening;

/// <summary>The curve through a path's points.</summary>
public enum PathType { Linear = 0, CatmullRom = 1 }

/// <summary>How a node following a path turns to face its way.</summary>
public enum PathMode { Ignore = 0, Full3D = 1, TopDown2D = 2, Sidescroller2D = 3 }
