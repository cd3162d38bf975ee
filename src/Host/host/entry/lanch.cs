// The splash component of the first scene: switches multi-touch off, then brings the host to life in
// two steps one frame apart: first the entry object, then the object with the other host components.
using System.Collections;
using Engine;

#pragma warning disable CS8981 // the splash component keeps the lower-case name its scenes refer to
public sealed class lanch : Behaviour
{
    /// <summary>The object carrying the entry component; inactive until the splash activates it.</summary>
    public SceneObject? Main;
    /// <summary>The object carrying the host's other components; inactive until the splash activates it.</summary>
    public SceneObject? GameManager;

    protected override void Awake() => InputState.MultiTouchEnabled = false;

    protected override void Start() => StartRoutine(Activate());

    private IEnumerator Activate()
    {
        if (Main) Main!.SetActive(true);
        yield return WaitEndOfFrame.Instance;
        if (GameManager) GameManager!.SetActive(true);
    }
}
