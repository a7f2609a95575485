/*
 * Tags a queued contact event, so delivery can choose its callback.
 */
namespace StackSiege.Platform.Physics;

internal enum PendingEventKind : byte
{
    TriggerBegin,
    TriggerEnd,
    CollisionBegin,
}
