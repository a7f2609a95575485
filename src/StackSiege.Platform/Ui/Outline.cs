namespace StackSiege.Platform.Ui;

/// <summary>Draws the widget's outline: copies at ± <see cref="UiEffect.EffectDistance"/> on both axes.</summary>
public sealed class Outline : UiEffect
{
}
