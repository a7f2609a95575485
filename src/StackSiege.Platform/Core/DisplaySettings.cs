namespace StackSiege.Platform.Core;

/// <summary>
/// What the game asks of the display: resolution, frame rate, vertical sync. Hosts read and apply it;
/// <see cref="Version"/> changes on every change so a host can notice cheaply.
/// </summary>
public sealed class DisplaySettings
{
    private int _width = 1280;
    private int _height = 720;
    private bool _fullScreen;
    private int _targetFrameRate = -1;
    private int _vSyncCount = 1;
    private float _interfaceScale = 1f;

    public int Width => _width;

    public int Height => _height;

    public bool FullScreen
    {
        get => _fullScreen;
        set => Change(ref _fullScreen, value);
    }

    /// <summary>Frames per second the host should aim for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => Change(ref _targetFrameRate, value <= 0 ? -1 : value);
    }

    /// <summary>0 turns vertical sync off; 1 syncs every refresh.</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Change(ref _vSyncCount, value);
        }
    }

    /// <summary>
    /// The player's size for the interface, times the canvases' own fit to the screen (1 as designed). Set by the
    /// host; it does not count as a request of the game.
    /// </summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set
        {
            if (!(value >= 0.25f && value <= 4f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The interface scale must lie between 0.25 and 4.");
            if (_interfaceScale == value)
                return;
            _interfaceScale = value;
            CountLayoutChange();
        }
    }

    /// <summary>Goes up whenever the screen's size or the interface scale changes: everything placed on the screen moves.</summary>
    public int LayoutCount { get; private set; }

    // Everything placed on the screen moves with its size or scale: every sleeping behaviour of the world wakes.
    internal Action? LayoutChanged;

    private void CountLayoutChange()
    {
        LayoutCount++;
        LayoutChanged?.Invoke();
    }

    public int Version { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        _fullScreen = fullScreen;
        Version++;
        CountLayoutChange();
    }

    /// <summary>The host reports the real window size (after a resize) without it counting as a request.</summary>
    public void ReportSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height)
            return;
        _width = width;
        _height = height;
        CountLayoutChange();
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Version++;
    }
}
