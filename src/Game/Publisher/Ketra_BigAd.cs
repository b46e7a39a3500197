using System.Collections;
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Sequences;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>
/// A big promotion picture on a panel that slides in from the left edge of the screen on its tab
/// and out again. It starts switched off and stays so until something switches it on; no answer
/// of the configuration service fills its list today.
/// </summary>
public sealed class Ketra_BigAd : Component
{
    public const float SlideTime = 1.5f;

    public SceneObject? panel;
    public SceneObject? background;
    public Image? image;
    public SceneObject? buttonOpen;
    public SceneObject? buttonClose;
    public Coroutine? animationOpenClose;
    public RectTransform? panelRectTransform;
    public float panelWidth;
    public bool isOpen;
    public bool hasAds;
    public bool isOnMobile;

    private readonly Action update;

    public Ketra_BigAd() => update = () =>
    {
        if (PromoSlots.Gone(this)) Ketra_Controller.OnAdsBigMobileChange.Unsubscribe(update!);
        else UpdateAdsMobile();
    };

    protected override void Awake() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        if (!isOnMobile) return;
        Ketra_Controller.OnAdsBigMobileChange.Subscribe(update);
        UpdateAdsMobile();
    }

    protected override void OnDisable() => Ketra_Controller.OnAdsBigMobileChange.Unsubscribe(update);

    protected override void Start()
    {
        panelRectTransform ??= panel?.GetComponent<RectTransform>();
        if (panelRectTransform != null)
        {
            panelWidth = -panelRectTransform.Size.X;
            SetOffsets(panelWidth);
        }
        hasAds = PromoSlots.HasAds;
        isOnMobile = true;
        // The first activation came before the panel was measured and found nothing to listen
        // with; without this the first showing would stay empty until the widget was switched
        // off and on again.
        Ketra_Controller.OnAdsBigMobileChange.Subscribe(update);
        UpdateAdsMobile();
        if (!hasAds) panel?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!isOnMobile) return;
        bool now = PromoSlots.HasAds;
        if (now == hasAds) return;
        hasAds = now;
        if (now)
        {
            UpdateAdsMobile();
            // Only with a picture: an empty panel with its tab would be a frame around nothing.
            panel?.SetActive(image?.Texture != null);
        }
        else panel?.SetActive(false);
    }

    public void UpdateAdsMobile()
    {
        var store = Ketra_Controller.adsImageBigMobile;
        if (panel == null || store?.sprites is not { Length: > 0 } sprites) return;
        if (store.delay > 0f && !isOpen && panel.ActiveSelf) return;
        int current = store.current;
        if ((uint)current >= (uint)sprites.Length || sprites[current] is not { } sprite || image == null) return;
        string name = PromoSlots.Name(current);
        if (image.SceneObject.Name == name) return;
        image.Texture = sprite;
        image.SceneObject.Name = name;
        // While ads are off the panel stays away; it comes with them.
        if (hasAds) panel.SetActive(true);
    }

    public void OnClickOpenCloseButton(bool open)
    {
        if (animationOpenClose != null)
        {
            StopCoroutine(animationOpenClose);
            animationOpenClose = null;
        }
        buttonOpen?.SetActive(!open);
        buttonClose?.SetActive(open);
        isOpen = open;
        if (open) UpdateAdsMobile();
        else AdvanceToNextPresent();
        animationOpenClose = StartCoroutine(Slide(open));
    }

    /// <summary>A list that does not rotate by itself moves on at each closing, so the next opening shows another picture.</summary>
    private static void AdvanceToNextPresent()
    {
        var store = Ketra_Controller.adsImageBigMobile;
        if (store?.sprites is not { Length: > 0 } sprites || store.delay > 0f) return;
        for (int step = 0; step < sprites.Length; step++)
        {
            store.current = store.current + 1 >= sprites.Length ? 0 : store.current + 1;
            if (sprites[store.current] != null) break;
        }
    }

    // Each step starts from where the last one ended, so the panel rushes off and settles in.
    private IEnumerator Slide(bool open)
    {
        if (open) background?.SetActive(true);
        float target = open ? 0f : panelWidth;
        float value = open ? panelWidth : 0f;
        float elapsed = 0f;
        while (elapsed < SlideTime)
        {
            value += (target - value) * Math.Clamp(elapsed / SlideTime, 0f, 1f);
            SetOffsets(value);
            elapsed += Time.deltaTime;
            yield return null;
        }
        SetOffsets(target);
        if (!open) background?.SetActive(false);
        animationOpenClose = null;
    }

    /// <summary>Both horizontal edges of the panel at <paramref name="x"/> from their anchors: the panel keeps its width and moves.</summary>
    private void SetOffsets(float x)
    {
        var rt = panelRectTransform;
        if (rt == null) return;
        rt.OffsetMin = new Vector2(x, rt.OffsetMin.Y);
        rt.OffsetMax = new Vector2(x, rt.OffsetMax.Y);
    }

    /// <summary>Opens the link of the picture <paramref name="button"/> shows, named by its index.</summary>
    public void OnClickButton(SceneObject button)
    {
        if (!PromoSlots.Index(button.Name, out int k)) return;
        if (PromoSlots.Link(Ketra_Controller.adsImageBigMobile?.links, k) is { } link) Ketra_Controller.OpenLink(link);
    }
}
