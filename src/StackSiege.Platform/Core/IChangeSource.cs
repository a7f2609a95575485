namespace StackSiege.Platform.Core;

/// <summary>
/// Something a sleeping behaviour can watch (<see cref="Behaviour.WakeWhenChanged"/>): its count goes up whenever
/// what it stands for changes. A transform counts changes of its world placement, a widget's rectangle its layout,
/// a text its text and size, a camera its lens.
/// </summary>
public interface IChangeSource
{
    int ChangeCount { get; }
}
