
/// <summary>The orientations a scene may ask for.</summary>
public enum SupportScreenRotate_Orientations { AutoRotation = 0, LandscapeLeft = 1, LandscapeRight = 2, Portrait = 3, PortraitUpsideDown = 4 }
