using System.Numerics;

namespace StackSiege.Game.Combat;

/// <summary>
/// The damage numbers of one fighter, kept when they are spent and handed out again, so a fight that throws
/// out a number on every blow creates no objects once warm. A spent number is shown for the rest of its last
/// frame and goes inactive at its end, where a destroyed one would have gone.
/// </summary>
internal sealed class DamageNumbers
{
    // Spent numbers wait here until they have gone inactive at the end of their last frame.
    private readonly List<DamageIndicator> _spent = new();
    private readonly Stack<DamageIndicator> _ready = new();
    private readonly float[] _shownDamage = new float[4];
    private readonly string?[] _shownText = new string?[4];
    private int _nextText;
    private GameObject? _template;

    /// <summary>A number from <paramref name="template"/> at <paramref name="position"/>: a kept one if there is one, else a new copy.</summary>
    public GameObject Take(GameObject template, Vector3 position)
    {
        if (!ReferenceEquals(template, _template))
        {
            // Another template: the kept numbers are of the old one.
            _spent.Clear();
            _ready.Clear();
            _template = template;
        }
        var templateIndicator = template.GetComponent<DamageIndicator>();
        PutAwaySpent();
        while (_ready.Count > 0)
        {
            var kept = _ready.Pop();
            if (templateIndicator is null || !EngineObject.IsAlive(kept))
                continue;
            kept.Reuse(templateIndicator, position);
            return kept.GameObject;
        }

        var number = EngineObject.Instantiate(template, position, Quaternion.Identity);
        if (number.GetComponent<DamageIndicator>() is { } indicator)
            indicator.owner = this;
        return number;
    }

    private void PutAwaySpent()
    {
        int waiting = 0;
        for (int i = 0; i < _spent.Count; i++)
        {
            var number = _spent[i];
            if (!EngineObject.IsAlive(number))
                continue;
            if (number.GameObject.ActiveSelf)
                _spent[waiting++] = number;
            else
                _ready.Push(number);
        }
        _spent.RemoveRange(waiting, _spent.Count - waiting);
    }

    /// <summary>The number's life ran out this frame: it goes once the frame is drawn, and is kept.</summary>
    public void Spent(DamageIndicator number)
    {
        number.GameObject.DeactivateAtEndOfFrame();
        _spent.Add(number);
    }

    /// <summary>The damage as text, kept for the last few values: a fight deals the same few amounts over and over.</summary>
    public string Text(float damage)
    {
        for (int i = 0; i < _shownText.Length; i++)
        {
            if (_shownText[i] is { } text && _shownDamage[i].Equals(damage))
                return text;
        }
        var made = HealthSystem.FloatText(damage);
        _shownDamage[_nextText] = damage;
        _shownText[_nextText] = made;
        _nextText = (_nextText + 1) % _shownText.Length;
        return made;
    }
}
