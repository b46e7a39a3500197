using Truckline.Engine.Rendering;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Game.Ads;

/// <summary>
/// What the desktop house network promotes. First the publisher's own promotions, the pictures
/// the configuration service delivered (the one its rotation shows now); with none downloaded,
/// cards of the game's own from the player's progress: the next level still locked, a truck not
/// yet bought, a level short of three stars.
/// </summary>
public static class HouseAds
{
    /// <summary>The picture ad of a store at its current entry, or null while that picture has not arrived.</summary>
    public static HouseAd? Promotion(ObjectsWWW? store)
    {
        var sprites = store?.sprites;
        if (store == null || sprites == null || sprites.Length == 0) return null;
        int i = store.current;
        if (i < 0 || i >= sprites.Length) i = 0;
        // The rotation may stand on an entry whose picture never came; any picture that did will do.
        for (int k = 0; k < sprites.Length; k++)
        {
            int at = (i + k) % sprites.Length;
            if (sprites[at] is not Texture picture) continue;
            var links = store.links;
            string link = links != null && at < links.Length ? links[at] ?? "" : "";
            return new HouseAd
            {
                picture = picture,
                link = link,
                action = HouseAdAction.Link,
                // The caption beside the picture where there is room for one (the banner).
                headline = Ketra_Controller.isCleanVersion ? "MORE GAMES" : "MORE GAMES FROM " + Ketra_Controller.PublisherName().ToUpperInvariant(),
                detail = Uri.TryCreate(link, UriKind.Absolute, out var address) && address.Host.Length > 0 ? address.Host : "",
                callToAction = "VISIT",
            };
        }
        return null;
    }

    /// <summary>
    /// For the banner strip: a small promotion, else a card of our own (<paramref name="turn"/> picks
    /// which); a banner that has loaded always has something to show, so with nothing left to
    /// promote it invites the player back to the tracks.
    /// </summary>
    public static HouseAd ForBanner(int turn) => Promotion(Ketra_Controller.adsImageSmallMobile) ?? OwnCard(turn) ?? new HouseAd
    {
        headline = "EVERY TRACK BEATEN",
        detail = "Race them again for a better time.",
        icon = Ui.UiArt.Star(96),
        action = HouseAdAction.LevelSelect,
        callToAction = "RACE",
    };

    /// <summary>For a full-screen ad: a big promotion, a small one, or a card of our own.</summary>
    public static HouseAd? ForFullScreen(int turn) =>
        Promotion(Ketra_Controller.adsImageBigMobile) ?? Promotion(Ketra_Controller.adsImageSmallMobile) ?? OwnCard(turn);

    /// <summary>The cards of our own the player's progress offers; one of them by <paramref name="turn"/>, or null with none.</summary>
    public static HouseAd? OwnCard(int turn)
    {
        var gc = GameController.instance;
        if (gc == null) return null;
        var cards = new List<HouseAd>(3);
        if (gc.selectableLevels < gc.totalLevels)
        {
            int next = gc.selectableLevels + 1;
            cards.Add(new HouseAd
            {
                headline = $"LEVEL {next} IS WAITING",
                detail = $"Win level {next - 1} to open a new track.",
                icon = Ui.UiArt.Lock(96),
                action = HouseAdAction.LevelSelect,
                callToAction = "RACE",
            });
        }
        for (int car = 1; car <= gc.carUpgrades.Count; car++)
        {
            if (gc.IsOwned(car)) continue;
            int price = gc.carUpgrades[car - 1].price;
            // The garage's name for the kind of truck ("Buggy"), where it has one.
            var kinds = gc.GetScreen(ScreenNames.Garage)?.GetComponent<Ui.GarageScreen>()?.carKinds;
            string kind = kinds != null && car <= kinds.Length && kinds[car - 1].Length > 0 ? kinds[car - 1] + ", " : "";
            cards.Add(new HouseAd
            {
                headline = $"TRUCK {car} IN THE GARAGE",
                detail = gc.money >= price ? $"{kind}${price}. You can afford it now." : $"{kind}${price}. Win races to buy it.",
                icon = TruckIcon(gc, car),
                action = HouseAdAction.Garage,
                car = car,
                callToAction = "GARAGE",
            });
            break;
        }
        if (cards.Count == 0)
        {
            for (int level = 1; level <= gc.levelStars.Length; level++)
            {
                if (gc.levelStars[level - 1] >= 3) continue;
                cards.Add(new HouseAd
                {
                    headline = $"THREE STARS ON LEVEL {level}?",
                    detail = "Finish first for the third star.",
                    icon = Ui.UiArt.Star(96),
                    action = HouseAdAction.LevelSelect,
                    callToAction = "RACE",
                });
                break;
            }
        }
        return cards.Count == 0 ? null : cards[(int)((uint)turn % (uint)cards.Count)];
    }

    // The truck's first wheels, as the upgrade screen pictures them; a drawn wheel where there is no picture.
    private static Texture TruckIcon(GameController gc, int car)
    {
        var wheels = gc.carUpgrades[car - 1].Ids(1);
        return (wheels.Length > 0 ? Garage.PartPictures.Get(1, wheels[0]) : null) ?? Ui.UiArt.Wheel(96);
    }
}
