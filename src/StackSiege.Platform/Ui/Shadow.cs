namespace StackSiege.Platform.Ui;

/// <summary>Draws one copy of the widget offset by <see cref="UiEffect.EffectDistance"/>, behind it.</summary>
public sealed class Shadow : UiEffect
{
}
