// Fixes or releases the screen orientation when its scene starts and tells the scripts which family was
// chosen (NotificationToLua.OnSupportScreenRotate: 1 portrait, 0 landscape). With automatic rotation the
// screen is first pinned to the device's current orientation of the allowed family, and half a second
// later automatic rotation among the allowed orientations takes over.
using System.Collections;
using Engine;
using LuaFramework;


/// <summary>Sets the screen orientation up at start and raises the orientation notification.</summary>
public sealed class SupportScreenRotate : Behaviour
{
    public SupportScreenRotate_Orientations Orientation;
    /// <summary>With automatic rotation: portrait is allowed.</summary>
    public bool Portrait;
    /// <summary>With automatic rotation: upside-down portrait is allowed.</summary>
    public bool PortraitUpsideDown;
    /// <summary>With automatic rotation: landscape right is allowed.</summary>
    public bool LandscapeRight;
    /// <summary>With automatic rotation: landscape left is allowed.</summary>
    public bool LandscapeLeft;

    /// <summary>The wanted orientation in the engine's terms.</summary>
    public ScreenOrientation _orientation;
    /// <summary>Automatic rotation must still be configured after start.</summary>
    public bool _needReFixRotate;
    /// <summary>That configuration has been done.</summary>
    public bool _initFinish;

    protected override void Awake() => _orientation = Orientation switch
    {
        SupportScreenRotate_Orientations.LandscapeLeft => ScreenOrientation.LandscapeLeft,
        SupportScreenRotate_Orientations.LandscapeRight => ScreenOrientation.LandscapeRight,
        SupportScreenRotate_Orientations.Portrait => ScreenOrientation.Portrait,
        SupportScreenRotate_Orientations.PortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
        _ => ScreenOrientation.AutoRotation,
    };

    protected override void Start()
    {
        int rotateType = _orientation == ScreenOrientation.AutoRotation ? PinToAllowedFamily() : PinFixed();
        if (PelmoraFrame_NotificationToLua.OnSupportScreenRotate is { } raise)
            ScriptCallback.Run(this, "OnSupportScreenRotate", () => raise(rotateType));
        StartRoutine(ReFixLater());
    }

    private int PinFixed()
    {
        if (Screen.Orientation != _orientation) Screen.Orientation = _orientation;
        return _orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown ? 1 : 0;
    }

    private int PinToAllowedFamily()
    {
        _needReFixRotate = true;
        bool portrait = Portrait || PortraitUpsideDown, landscape = LandscapeLeft || LandscapeRight;
        if (portrait && !landscape)
        {
            Screen.Orientation = Device.Orientation == DeviceOrientation.PortraitUpsideDown ? ScreenOrientation.PortraitUpsideDown : ScreenOrientation.Portrait;
            return 1;
        }
        if (landscape && !portrait)
        {
            Screen.Orientation = Device.Orientation == DeviceOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
            return 0;
        }
        Util.Log("允许横竖屏自动切换，乱七八糟，不做处理!!!");
        return 0;
    }

    private IEnumerator ReFixLater()
    {
        yield return new WaitSeconds(0.5f);
        ReFixRotate();
    }

    private void ReFixRotate()
    {
        if (_initFinish || !_needReFixRotate) return;
        _initFinish = true;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToPortrait = Portrait;
        Screen.AutorotateToPortraitUpsideDown = PortraitUpsideDown;
        Screen.AutorotateToLandscapeLeft = LandscapeLeft;
        Screen.AutorotateToLandscapeRight = LandscapeRight;
    }
}
