/*
 * Gives each callback its own bit, so BehaviourInfo can combine a type's overrides in one value:
 * Start and Update together make 4 | 8 = 12.
 */
namespace StackSiege.Platform.Core;

[Flags]
internal enum Callback : uint
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnTriggerEnter = 1 << 8,
    OnTriggerExit = 1 << 9,
    OnCollisionEnter = 1 << 10,
    OnControllerColliderHit = 1 << 11,
    OnApplicationPause = 1 << 12,
    OnApplicationFocus = 1 << 13,
    OnApplicationQuit = 1 << 14,
    OnGUI = 1 << 15,
}
