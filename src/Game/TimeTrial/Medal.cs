namespace Truckline.Game.TimeTrial;

/// <summary>What a trial time earns on its level, worst to best.</summary>
public enum Medal
{
    None,
    Bronze,
    Silver,
    Gold,
}
