using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>
/// The row of social and store buttons, one for each entry whose icon has arrived, left to right
/// from the template button, each named by its entry. The phone build has no such row.
/// </summary>
public sealed class Ketra_MediaButtons : Component
{
    public const float Spacing = 155f;

    /// <summary>The template button: the row's first child, reused for the first entry shown.</summary>
    public SceneObject? button;

    /// <summary>Builds one more button like the template for the entries beyond those the row has.</summary>
    public Template? template;

    private readonly Action update;
    private Vector2 origin;

    public Ketra_MediaButtons() => update = () =>
    {
        if (PromoSlots.Gone(this)) Ketra_Controller.OnMediaBtnChange.Unsubscribe(update!);
        else UpdateButtons();
    };

    protected override void Awake()
    {
        if (button?.GetComponent<RectTransform>() is { } rt) origin = rt.AnchoredPosition;
        if (Ketra_Controller.isMobile) SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (Ketra_Controller.isMobile) return;
        Ketra_Controller.OnMediaBtnChange.Subscribe(update);
        UpdateButtons();
    }

    protected override void OnDisable() => Ketra_Controller.OnMediaBtnChange.Unsubscribe(update);

    public void UpdateButtons()
    {
        var store = Ketra_Controller.mediaButtons;
        if (button == null || store?.sprites is not { Length: > 0 } sprites) return;
        var row = button.Transform.Parent;
        int shown = 0;
        for (int i = 0; i < sprites.Length; i++)
        {
            if (sprites[i] is not { } sprite) continue;
            int k = shown++;
            string name = PromoSlots.Name(i);
            SceneObject chosen;
            if (row != null && row.ChildCount > k)
            {
                chosen = row.GetChild(k).SceneObject;
                if (chosen.Name == name) continue;
            }
            else if (template != null && row != null)
            {
                chosen = template.Instantiate(row);
                chosen.Transform.LocalRotation = Quaternion.Identity;
            }
            else return;
            var picture = PromoSlots.Picture(chosen);
            if (picture != null) picture.Texture = sprite;
            if (chosen.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = origin + new Vector2(k * Spacing, 0f);
            chosen.Transform.LocalScale = Vector3.One;
            chosen.Name = name;
            chosen.SetActive(true);
        }
    }

    public void OnClickButton(SceneObject clicked)
    {
        if (!PromoSlots.Index(clicked.Name, out int i)) return;
        if (PromoSlots.Link(Ketra_Controller.mediaButtons?.links, i) is not { } link) return;
        Ketra_Controller.OpenLink(link);
        PromoSlots.PlayClick();
    }
}
