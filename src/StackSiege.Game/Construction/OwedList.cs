using System.Numerics;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Construction;

/// <summary>
/// A look: a site overlay's list of what is still owed. A row shows only while its count is not "0"; the shown
/// rows stack from the top and the background fits them, and with nothing owed the whole list hides.
/// </summary>
public class OwedList : Behaviour
{
    public UiRect? background;
    public GameObject[] rows = [];
    public UiText[] counts = [];
    public float rowHeight = 34f;
    public float padding = 10f;

    private int _shownMask = -1;

    protected override void LateUpdate()
    {
        if (background is null)
            return;
        int mask = 0;
        int n = Math.Min(rows.Length, counts.Length);
        for (int i = 0; i < n; i++)
        {
            if (!string.Equals(counts[i].Text, "0", StringComparison.Ordinal))
                mask |= 1 << i;
        }
        if (mask == _shownMask)
        {
            SleepUntilCountsChange(n);
            return;
        }
        _shownMask = mask;

        int shown = 0;
        for (int i = 0; i < n; i++)
        {
            if ((mask & (1 << i)) != 0)
                shown++;
        }
        background.GameObject.SetActive(shown > 0);
        background.Size = new Vector2(background.Size.X, shown * rowHeight + 2f * padding);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            bool owed = (mask & (1 << i)) != 0;
            rows[i].SetActive(owed);
            if (!owed)
                continue;
            var rect = rows[i].GetComponent<UiRect>();
            if (rect is not null)
                rect.AnchoredPosition = new Vector2(0f, ((shown - 1) * 0.5f - k) * rowHeight);
            k++;
        }
        SleepUntilCountsChange(n);
    }

    // The rows follow the counts' texts alone.
    private void SleepUntilCountsChange(int n)
    {
        Sleep();
        for (int i = 0; i < n; i++)
            WakeWhenChanged(counts[i]);
    }
}
