namespace StackSiege.Platform.Ui;

/// <summary>
/// Marks its object's screen rectangle (a HUD panel) as a place that overlays following the world keep out of:
/// they are moved to its border instead of being drawn under or over it.
/// </summary>
public sealed class KeepClear : Component
{
    private UiRect? _rect;

    internal UiRect? Rect => _rect ??= GetComponent<UiRect>();

    protected internal override void OnActivated() => KeepClearAreas.Of(World).Add(this);

    protected internal override void OnDeactivated() => KeepClearAreas.Of(World).Remove(this);
}
