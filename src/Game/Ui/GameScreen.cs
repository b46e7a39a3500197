using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>
/// The race HUD's frame: the level title and the pause button in a bar along the top. The lap,
/// place, countdown and nitro read-outs join it with the race itself.
/// </summary>
public sealed class GameScreen : Component
{
    public RectTransform? holder;
    public SceneObject? holderTxt;
    public Text? levelTxt;
    public SceneObject? mobileControls;

    public const float LeaveTime = 0.5f;

    protected override void OnEnable()
    {
        var gc = GameController.instance;
        if (gc != null && gc.currentLevel <= gc.totalLevels)
        {
            if (levelTxt != null) levelTxt.Value = "Level " + gc.currentLevel;
            holderTxt?.SetActive(true);
        }
        else holderTxt?.SetActive(false);
        if (holder != null)
        {
            Tweens.Cancel(holder.SceneObject);
            holder.AnchoredPosition = Vector2.Zero;
        }
    }

    protected override void OnDisable() => mobileControls?.SetActive(false);

    public void OnActivateAnim() { }

    /// <summary>Leaves with a pause or result screen: the bar lifts away and the HUD goes after half a second of real time.</summary>
    public void OnDeactivateAnim()
    {
        Tweens.Cancel(SceneObject);
        var self = SceneObject;
        if (holder != null)
        {
            Tweens.Cancel(holder.SceneObject);
            var rt = holder;
            Tweens.Value(rt.SceneObject, 0f, 120f, LeaveTime, y => rt.AnchoredPosition = new Vector2(0f, y))
                .SetEase(Ease.InCubic).SetIgnoreTimeScale();
        }
        Tweens.DelayedCall(self, LeaveTime, () => self.SetActive(false)).SetIgnoreTimeScale();
    }

    public void StartGame() => GameController.instance?.setGameRunning(true);

    public void ShowControls() => mobileControls?.SetActive(true);

    public void HideControls() => mobileControls?.SetActive(false);
}
