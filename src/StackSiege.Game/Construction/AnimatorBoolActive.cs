using StackSiege.Platform.Animation;

namespace StackSiege.Game.Construction;

/// <summary>
/// A look: shows objects while an animator bool holds and others while it does not (an overlay's panels on
/// "Created" and "ShowUI", the gate's barrier on "OpenDoor").
/// </summary>
public class AnimatorBoolActive : Behaviour
{
    public Animator? animator;
    public string parameter = "";
    public GameObject[] whenTrue = [];
    public GameObject[] whenFalse = [];

    private int _shown = -1;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (animator is null)
            return;
        int value = animator.GetBool(parameter) ? 1 : 0;
        if (value != _shown)
        {
            _shown = value;
            for (int i = 0; i < whenTrue.Length; i++)
                whenTrue[i].SetActive(value == 1);
            for (int i = 0; i < whenFalse.Length; i++)
                whenFalse[i].SetActive(value == 0);
        }
        // Nothing to show differently until the animator's parameters change.
        Sleep();
        WakeWhenChanged(animator);
    }
}
