// Six slots through which the host tells the scripts about application events they did not ask for:
// pause, resume, the back key, the orientation set-up and picked photos. Scripts fill the slots.
public class PelmoraFrame_NotificationToLua
{
    /// <summary>Callable kind of <see cref="OnSupportScreenRotate"/>: 1 for the portrait family, 0 otherwise.</summary>
    public delegate void DelegateOnSupportScreenRotate(int rotateType);
    /// <summary>Callable kind of <see cref="OnPause"/>.</summary>
    public delegate void DelegateOnPause();
    /// <summary>Callable kind of <see cref="OnResume"/>.</summary>
    public delegate void DelegateOnResume();
    /// <summary>Callable kind of <see cref="OnMenuBack"/>.</summary>
    public delegate void DelegateOnMenuBack();
    /// <summary>Callable kind of <see cref="OnPickPhotoBack"/>: the full path of the picked image.</summary>
    public delegate void DelegatePickPhotoBack(string str);
    /// <summary>Callable kind of <see cref="OnPickIOSPhotoBack"/>: image bytes and type.</summary>
    public delegate void DelegatePickIOSPhotoBack(byte[] imageBytes, int imageType);

    /// <summary>Raised once the orientation component has set the screen up.</summary>
    public static DelegateOnSupportScreenRotate? OnSupportScreenRotate;
    /// <summary>Raised when the application is sent to the background.</summary>
    public static DelegateOnPause? OnPause;
    /// <summary>Raised when the application comes back.</summary>
    public static DelegateOnResume? OnResume;
    /// <summary>Raised when the back key is released after the scripts have started.</summary>
    public static DelegateOnMenuBack? OnMenuBack;
    /// <summary>Raised when the native layer reports a picked photo's path.</summary>
    public static DelegatePickPhotoBack? OnPickPhotoBack;
    /// <summary>Never raised by the host; scripts may set and read it.</summary>
    public static DelegatePickIOSPhotoBack? OnPickIOSPhotoBack;
}
