namespace Pravek.Json.HostILFun;

/// <summary>
/// The engine callbacks a hot-fix object can be linked to. Each name is both the suffix of its link
/// class and the name of the hot-fix method it calls. Hot-fix code passes these values, so they never change.
/// </summary>
public enum LinkType
{
    None = 0,
    FixedUpdate = 1,
    LateUpdate = 2,
    OnApplicationFocus = 3,
    OnApplicationQuit = 4,
    OnBecameInvisible = 5,
    OnBecameVisible = 6,
    OnCollisionEnter = 7,
    OnCollisionEnter2D = 8,
    OnCollisionExit = 9,
    OnCollisionExit2D = 10,
    OnCollisionStay = 11,
    OnCollisionStay2D = 12,
    OnDestroy = 13,
    OnDisable = 14,
    OnEnable = 15,
    OnGUI = 16,
    OnPostRender = 17,
    OnPreCull = 18,
    OnPreRender = 19,
    OnRenderImage = 20,
    OnRenderObject = 21,
    OnTriggerEnter = 22,
    OnTriggerEnter2D = 23,
    OnTriggerExit = 24,
    OnTriggerExit2D = 25,
    OnTriggerStay = 26,
    OnTriggerStay2D = 27,
    Update = 28,
}
