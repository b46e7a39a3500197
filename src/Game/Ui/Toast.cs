using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;

namespace Truckline.Game.Ui;

/// <summary>
/// A short message at the bottom of the screen that fades after two seconds, in the manner of
/// a phone's toast. It lives on its own canvas above everything else and survives scene loads.
/// </summary>
public sealed class Toast : Component
{
    public const float ShowSeconds = 2f;
    [ThreadStatic] private static Toast? shown;

    private static Toast? current => Util.Singleton.Live(shown);

    public Text? label;
    public CanvasGroup? group;

    /// <summary>What the toast shows now, or null when it is hidden.</summary>
    public static string? Visible => current != null && current.SceneObject.ActiveSelf ? current.label?.Value : null;

    public static void Show(string text)
    {
        var t = current ?? Create();
        t.Present(text);
    }

    private static Toast Create()
    {
        var world = World.Require();
        var root = UiFactory.CreateCanvas(world, "ToastCanvas", 1000).SceneObject;
        SceneObject.DontDestroyOnLoad(root);
        var image = UiFactory.CreatePanel(root, "Toast", new Color(0.1f, 0.1f, 0.1f, 0.85f), new Vector2(420f, 56f));
        var panel = image.SceneObject;
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0f, 70f);
        image.RaycastTarget = false;
        var label = UiFactory.CreateText(panel, "ToastText", "", 24f, TextAnchor.MiddleCenter);
        label.RectTransform.StretchToParent();
        label.Color = Color.White;
        label.RaycastTarget = false;
        var t = root.AddComponent<Toast>();
        t.label = label;
        t.group = panel.AddComponent<CanvasGroup>();
        t.group.BlocksRaycasts = false;
        shown = t;
        return t;
    }

    private void Present(string text)
    {
        if (label != null) label.Value = text;
        SceneObject.SetActive(true);
        Tweens.Cancel(SceneObject);
        if (group == null) return;
        group.Alpha = 1f;
        // Real time: the toast must fade also while the game is paused or out of focus.
        Tweens.Value(SceneObject, 1f, 0f, 0.4f, a => group.Alpha = a).SetDelay(ShowSeconds).SetIgnoreTimeScale()
            .SetOnComplete(() => SceneObject.SetActive(false));
    }

    protected override void OnDestroy()
    {
        if (shown == this) shown = null;
    }
}
