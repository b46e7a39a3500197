/*
 * Fills the slots under two child containers from the controller's stores and opens the matching
 * link on a click. Awake finds the containers by name and hides them; OnEnable subscribes the
 * handlers and refreshes at once, since an ad may have arrived earlier. The refreshes only read
 * the stores: the controller moves the current indexes on and raises the notifications. A refresh
 * writes the indexes into an object's name and OnClickButton parses them back, so the name format
 * has to change on both sides together.
 */
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>
/// Rotating small promotion pictures in framed slots, and on the desktop also the web picture and
/// text promotions. Every slot of a container shows the ad that is current now; a slot's picture
/// (or a text slot itself) is named after what it shows, "mas k", "wa i k" or "wt k", which is how
/// a refresh knows to leave it alone and how a click finds its link.
/// </summary>
public sealed class Ketra_SmallAds : Component
{
    public const string WebName = "Web";
    public const string MobileName = "Mobile";

    public SceneObject? adsWeb;
    public SceneObject? adsMobile;

    private readonly Action updateMobile;
    private readonly Action updateWeb;

    public Ketra_SmallAds()
    {
        updateMobile = () =>
        {
            if (PromoSlots.Gone(this)) Ketra_Controller.OnAdsSmallMobileChange.Unsubscribe(updateMobile!);
            else UpdateAdsMobile();
        };
        updateWeb = () =>
        {
            if (PromoSlots.Gone(this)) Ketra_Controller.OnAdsWebChange.Unsubscribe(updateWeb!);
            else UpdateAdsWeb();
        };
    }

    protected override void Awake()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name == WebName) adsWeb = child;
            else if (child.Name == MobileName) adsMobile = child;
        }
        HideAll(adsWeb);
        HideAll(adsMobile);
    }

    /// <summary>
    /// Switches off the slots as well as their container, so that when OnEnable shows the container
    /// again, a slot stays hidden until a refresh has a picture or text for it.
    /// </summary>
    private static void HideAll(SceneObject? container)
    {
        if (container == null) return;
        for (int i = 0; i < container.Transform.ChildCount; i++) container.Transform.GetChild(i).SceneObject.SetActive(false);
        container.SetActive(false);
    }

    protected override void OnEnable()
    {
        Ketra_Controller.OnAdsSmallMobileChange.Subscribe(updateMobile);
        // Read only on enabling, while the subscription above is made either way: with ads off,
        // the refreshes still run but the container stays hidden.
        if (PromoSlots.HasAds)
        {
            adsMobile?.SetActive(true);
            UpdateAdsMobile();
        }
        else adsMobile?.SetActive(false);

        // The phone build has no web promotions; the desktop shows them as they arrive and rotate.
        if (Ketra_Controller.isMobile) return;
        Ketra_Controller.OnAdsWebChange.Subscribe(updateWeb);
        adsWeb?.SetActive(true);
        UpdateAdsWeb();
    }

    protected override void OnDisable()
    {
        Ketra_Controller.OnAdsSmallMobileChange.Unsubscribe(updateMobile);
        Ketra_Controller.OnAdsWebChange.Unsubscribe(updateWeb);
    }

    public void UpdateAdsMobile()
    {
        var store = Ketra_Controller.adsImageSmallMobile;
        if (adsMobile == null || store?.sprites is not { Length: > 0 } sprites) return;
        int current = store.current;
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison checks both ends. When the current picture is missing, the slots keep what
        // they showed before.
        if ((uint)current >= (uint)sprites.Length || sprites[current] is not { } sprite) return;
        string? name = null;
        var slots = adsMobile.Transform;
        for (int s = 0; s < slots.ChildCount; s++)
        {
            var slot = slots.GetChild(s).SceneObject;
            if (slot.Transform.ChildCount == 0) continue;
            var picture = slot.Transform.GetChild(0).SceneObject;
            name ??= "mas " + current;
            if (picture.Name == name) continue;
            var image = picture.GetComponent<Image>();
            if (image != null) image.Texture = sprite;
            picture.Name = name;
            slot.SetActive(true);
        }
    }

    public void UpdateAdsWeb()
    {
        if (adsWeb == null) return;
        var images = Ketra_Controller.adsImageWeb;
        var texts = Ketra_Controller.adsTextWeb;
        var children = adsWeb.Transform;
        // Counts picture slots only, because each one has its own group of ads: with children
        // picture, text, picture, the pictures take groups 0 and 1.
        int slotIndex = 0;
        for (int c = 0; c < children.ChildCount; c++)
        {
            var child = children.GetChild(c).SceneObject;
            if (child.GetComponent<Image>() != null)
            {
                if (images == null || images.sprites.Length == 0) continue;
                // Counted before the checks below, so a slot that is skipped still uses up its
                // group and the later slots keep theirs.
                int i = slotIndex++;
                if (i >= images.sprites.Length || i >= images.current.Length || child.Transform.ChildCount == 0) continue;
                int k = images.current[i];
                var group = images.sprites[i];
                if (group == null || (uint)k >= (uint)group.Length || group[k] is not { } sprite) continue;
                var picture = child.Transform.GetChild(0).SceneObject;
                string name = "wa " + i + " " + k;
                if (picture.Name == name) continue;
                var image = picture.GetComponent<Image>();
                if (image != null) image.Texture = sprite;
                picture.Name = name;
                child.SetActive(true);
            }
            else
            {
                // Text slots share a single list and a single current index, so they change
                // together, unlike the picture slots.
                if (texts?.texts is not { Length: > 0 } values) continue;
                int k = texts.current;
                if ((uint)k >= (uint)values.Length || string.IsNullOrEmpty(values[k])) continue;
                var label = child.GetComponent<Text>();
                if (label == null) continue;
                string name = "wt " + k;
                if (child.Name == name) continue;
                label.Value = values[k];
                // The name goes on the slot itself, which holds the Text; for pictures it goes on
                // the slot's first child.
                child.Name = name;
                child.SetActive(true);
            }
        }
    }

    /// <summary>Opens the link of the ad shown by <paramref name="button"/>; web ads carry the campaign, the small ads go out as they came.</summary>
    public void OnClickButton(SceneObject button)
    {
        // Expects the object that carries the name. "wa 1 3" splits into three parts and leads to
        // entry 3 of link group 1; a name that fits no case, such as one no refresh has set yet,
        // leaves the link null and nothing opens.
        var parts = button.Name.Split(' ');
        string? link = null;
        switch (parts[0])
        {
            case "wa" when parts.Length == 3 && PromoSlots.Index(parts[1], out int i) && PromoSlots.Index(parts[2], out int k):
                var groups = Ketra_Controller.adsImageWeb?.links;
                if (groups != null && i < groups.Length && PromoSlots.Link(groups[i], k) is { } web) link = web + Ketra_Controller.GetAdsCampain();
                break;
            case "wt" when parts.Length == 2 && PromoSlots.Index(parts[1], out int t):
                if (PromoSlots.Link(Ketra_Controller.adsTextWeb?.links, t) is { } text) link = text + Ketra_Controller.GetAdsCampain();
                break;
            case "mas" when parts.Length == 2 && PromoSlots.Index(parts[1], out int m):
                link = PromoSlots.Link(Ketra_Controller.adsImageSmallMobile?.links, m);
                break;
        }
        if (link != null) Ketra_Controller.OpenLink(link);
    }
}
