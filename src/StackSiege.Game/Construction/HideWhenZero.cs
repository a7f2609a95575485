using StackSiege.Platform.Core;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Construction;

/// <summary>A look: a site overlay's row shows only while its count is owed (its text is not "0").</summary>
public class HideWhenZero : Behaviour
{
    public UiText? text;
    public GameObject? row;

    protected override void LateUpdate()
    {
        if (text is null || row is null)
            return;
        bool owed = !string.Equals(text.Text, "0", StringComparison.Ordinal);
        if (row.ActiveSelf != owed)
            row.SetActive(owed);
    }
}
