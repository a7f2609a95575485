using PlatformLog = StackSiege.Platform.Logging.Debug;

namespace StackSiege.Sdk.Utils;

/// <summary>
/// A behaviour of which one instance lives at a time: the first one found is adopted and runs
/// <see cref="OnAwake"/> once; any later one destroys its own object.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    public const string DebugLabelText = "Zorvat Debug";

    private const int LabelFontSize = 24;
    private const int OutlineStrength = 2;

    // Shared and never changed after creation, so drawing the label allocates nothing per frame.
    private static readonly GuiStyle OutlineStyle = new() { FontSize = LabelFontSize, TextColor = Color.Black };
    private static readonly GuiStyle TextStyle = new() { FontSize = LabelFontSize, TextColor = Color.White };

    protected bool DrawDebugLabel;

    // The adopted instance is the current world's: each world (each run, each test) adopts its own.
    private static T? Adopted
    {
        get => SdkWorld.Find<SingletonInstances>()?.Get<T>();
        set => SdkWorld.Get<SingletonInstances>().Set(value);
    }

    public static T? Instance
    {
        get
        {
            if (!IsAdopted(Adopted))
            {
                Adopted = FindObjectOfType<T>();
                if (Adopted is not null)
                    Adopted.OnAwake();
                else
                    LogMissing();
            }
            return Adopted;
        }
        set => Adopted = value;
    }

    protected abstract void OnAwake();

    protected override void Awake()
    {
        if (Instance is null)
        {
            Adopted = FindObjectOfType<T>();
            if (Adopted is not null)
                OnAwake();
            else
                LogMissing();
        }
        if (Adopted is not null && !ReferenceEquals(Adopted, this))
            Destroy(GameObject);
    }

    protected override void OnGUI()
    {
        if (!DrawDebugLabel)
            return;
        var rect = new Rect(35, Screen.Height - 130, 300, 80);
        // A two-pixel black ring of copies under the white text keeps it readable on any background.
        for (int j = -OutlineStrength; j <= OutlineStrength; j++)
        {
            DrawAt(rect, -OutlineStrength, j, OutlineStyle);
            DrawAt(rect, OutlineStrength, j, OutlineStyle);
        }
        for (int i = -OutlineStrength + 1; i <= OutlineStrength - 1; i++)
        {
            DrawAt(rect, i, -OutlineStrength, OutlineStyle);
            DrawAt(rect, i, OutlineStrength, OutlineStyle);
        }
        GUI.Label(rect, DebugLabelText, TextStyle);
    }

    private static void DrawAt(Rect rect, int dx, int dy, GuiStyle style) =>
        GUI.Label(new Rect(rect.X + dx, rect.Y + dy, rect.Width, rect.Height), DebugLabelText, style);

    // An instance left over from another world (a finished test, a replaced host) is not ours to use.
    private static bool IsAdopted(T? instance) =>
        EngineObject.IsAlive(instance) && (World.Current is null || instance.GameObject.World == World.Current);

    private static void LogMissing() =>
        PlatformLog.LogError("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
}
