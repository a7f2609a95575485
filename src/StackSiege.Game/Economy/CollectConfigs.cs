using StackSiege.Platform.Animation;

namespace StackSiege.Game.Economy;

/// <summary>How the player strikes one type of source: the strike clip, its pace and when the damage lands.</summary>
[Serializable]
public class CollectConfigs
{
    public Source.SourceType resourceType = Source.SourceType.Wood;
    public float damageDelay;
    public float animSpeedMultiply = 1f;
    public AnimationClip? animationClip;
}
