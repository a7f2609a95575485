using StackSiege.Platform.Core;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Input;

namespace StackSiege;

/// <summary>A message in the middle of an otherwise empty window, until Return or Space is pressed, the window is closed, or half a minute has passed.</summary>
internal sealed class NoticeScreen : Behaviour
{
    private const double ShownSeconds = 30;

    private readonly GuiStyle _style = new() { FontSize = 20, Alignment = TextAnchor.MiddleCenter };

    /// <summary>The message, a label per line (labels do not wrap).</summary>
    public string[] Lines = [];

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup >= ShownSeconds
            || Input.GetKeyDown("return") || Input.GetKeyDown("space"))
            Application.Quit();
    }

    protected override void OnGUI()
    {
        const float lineHeight = 34;
        var top = Screen.Height * 0.5f - (Lines.Length + 2) * lineHeight * 0.5f;
        for (int i = 0; i < Lines.Length; i++)
            GUI.Label(new Rect(20, top + i * lineHeight, Screen.Width - 40, lineHeight), Lines[i], _style);
        GUI.Label(new Rect(20, top + (Lines.Length + 1) * lineHeight, Screen.Width - 40, lineHeight), "Press Return to close.", _style);
    }
}
