/*
 * Start looks up the player's health once by tag, and Update polls its death flag each frame. The
 * panel is switched only when that flag and the panel's own state differ, and the count's text is
 * rewritten only when the whole second changes.
 */
using System.Globalization;
using StackSiege.Game.Combat;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Flow;

/// <summary>
/// The fall's moment: while the player lies fallen, what happened and the count to getting up on the near bank.
/// The count's text changes once a second, not every frame.
/// </summary>
public class FallPanel : Behaviour
{
    public const string FellText = "You fell";
    public const string WhatHappened = "The boss was too strong. It heals when you get up: bring soldiers.";

    public GameObject? panel;
    public UiText? title;
    public UiText? text;
    public UiText? count;

    private HealthSystem? _health;
    /// <summary>
    /// The second last written. Real counts are at least 1, so -1 matches none of them and each
    /// fall writes its first text.
    /// </summary>
    private int _shownCount = -1;

    public static string CountText(int seconds) =>
        "Getting up in " + seconds.ToString(CultureInfo.InvariantCulture) + "…";

    protected override void Start()
    {
        _health = GameObject.FindWithTag(Tags.Player)?.GetComponent<HealthSystem>();
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        bool fallen = _health is { isDead: true };
        if (panel is not null && panel.ActiveSelf != fallen)
        {
            panel.SetActive(fallen);
            if (fallen)
            {
                if (title is not null)
                    title.Text = FellText;
                if (text is not null)
                    text.Text = WhatHappened;
            }
        }

        if (!fallen || _health is null || count is null)
        {
            _shownCount = -1;
            return;
        }

        // Rounded up and held at 1: with 5 seconds to wait and 3.2 passed, 1.8 are left and 2 is
        // shown; 0 never appears.
        int left = Math.Max(1, (int)MathF.Ceiling(_health.respawnTime - _health.timePassed));
        if (left != _shownCount)
        {
            _shownCount = left;
            count.Text = CountText(left);
        }
    }
}
