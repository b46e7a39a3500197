/*
 * Keeps a one-letter label in step with the game controller's quality value and advances that
 * value on a click. Enabling binds the label once the controller is initialised, waiting in a
 * coroutine if need be; disabling disposes the binding.
 */
using System.Collections;
using Truckline.Engine;
using Truckline.Engine.Sequences;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>The quality button: cycles low, medium and high and shows the level as one letter.</summary>
public sealed class QualityToggle : Component
{
    public Text? qualityTxt;
    public int quality = -1;
    public bool cantClick;

    private Coroutine? waiting;
    private Action<int>? show;
    private IDisposable? binding;

    /// <summary>
    /// Values other than 0 and 1 read as H, the initial -1 included.
    /// </summary>
    public static string Letter(int q) => q == 0 ? "L" : q == 1 ? "M" : "H";

    protected override void OnEnable()
    {
        var gc = GameController.instance;
        if (gc != null && gc.isInit)
        {
            BindQuality(gc);
            return;
        }
        // Two waits running together would both bind, and OnDisable could dispose only the later
        // binding.
        StopCoroutine(waiting);
        waiting = StartCoroutine(WaitForInit());
    }

    private IEnumerator WaitForInit()
    {
        while (GameController.instance is not { isInit: true }) yield return null;
        BindQuality(GameController.instance);
    }

    private void BindQuality(GameController gc)
    {
        show ??= Show;
        binding = gc.qualityValue.Bind(show);
    }

    protected override void OnDisable()
    {
        binding?.Dispose();
        binding = null;
    }

    public void OnClickBtn()
    {
        if (cantClick) return;
        var gc = GameController.instance;
        if (gc == null) return;
        cantClick = true;
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = false;
        // Not wrapped here: from 2, QualityToggle receives 3. The letter comes from gc.quality
        // read again after that call.
        gc.quality += 1;
        gc.QualityToggle(gc.quality);
        gc.SaveQuality();
        Show(gc.quality);
        // Runs on unscaled time, so the half-second lock ends even at time scale 0.
        Tweens.DelayedCall(qualityTxt?.SceneObject ?? SceneObject, 0.5f, () =>
        {
            cantClick = false;
            if (button != null) button.Interactable = true;
        }).SetIgnoreTimeScale();
    }

    private void Show(int q)
    {
        quality = q;
        if (qualityTxt != null) qualityTxt.Value = Letter(q);
    }
}
