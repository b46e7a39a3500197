namespace Truckline.Game.Ads;

/// <summary>Where a click on a house ad takes the player.</summary>
public enum HouseAdAction
{
    /// <summary>The publisher's promotion: its link, through the publisher's link rules.</summary>
    Link,

    /// <summary>A truck of our own not yet bought: the garage.</summary>
    Garage,

    /// <summary>A level of our own not yet open, or not yet won with three stars: the level select.</summary>
    LevelSelect,
}
