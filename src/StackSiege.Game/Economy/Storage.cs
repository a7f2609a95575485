namespace StackSiege.Game.Economy;

/// <summary>On the market's trigger object: the point sold pieces fly to.</summary>
public class Storage : Behaviour
{
    public Source.SourceType sourceType;
    public GameObject? resourceMovePoint;
    public int level = 1;
}
