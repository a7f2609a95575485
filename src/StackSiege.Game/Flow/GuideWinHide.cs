using StackSiege.Game.Combat;
using StackSiege.Game.Vocabulary;

namespace StackSiege.Game.Flow;

/// <summary>
/// Puts the guide's look away once the boss is down: the arrow, beam and ring would otherwise stand over the
/// fallen boss, right in front of the victory shot. The guide itself goes on as before; only its children hide.
/// </summary>
public class GuideWinHide : Behaviour
{
    private HealthSystem? _bossHealth;
    private bool _hidden;

    protected override void Start() => _bossHealth = GameObject.FindWithTag(Tags.Boss)?.GetComponent<HealthSystem>();

    protected override void LateUpdate()
    {
        if (_hidden || _bossHealth is null || !_bossHealth.isDead)
            return;
        _hidden = true;
        var children = Transform;
        for (int i = 0; i < children.ChildCount; i++)
            children.GetChild(i).GameObject.SetActive(false);
    }
}
