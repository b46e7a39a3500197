/*
 * Moves the game between its screens, and turns button names, the back key, focus changes and race
 * outcomes into those moves. A button reaches OnClickBtnName, which calls ShowScreen and
 * MoveCamera for a menu, or InitiateGame and InitiateTrail for a drive, which go through the
 * loading screen. LevelPass or GameOver settles a race once, waits, and ShowResults then shows the
 * card and saves. The steps share currentScreen, prevScreen and the flags pauseOn, gameOver,
 * levelPass and abandoned, so the order in which these are set matters.
 */
using System.Collections;
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.Rendering;
using Truckline.Engine.Sequences;
using Truckline.Engine.Tweening;
using Truckline.Game.Ads;
using Truckline.Game.Audio;
using Truckline.Game.Controls;
using Truckline.Game.Publisher;
using Truckline.Game.Ui;

namespace Truckline.Game.Flow;

public sealed partial class GameController
{
    /// <summary>
    /// Each pose holds the camera's position, then its Euler angles. OnClickBtnName pairs a pose
    /// with the menu screen it opens, so a change here moves only the view, not the screen.
    /// </summary>
    public static readonly CameraPose TitlePose = new(new Vector3(6.3f, 1.45f, 3.3f), new Vector3(13f, -3f, 0f));
    public static readonly CameraPose InstructionPose = new(new Vector3(5.8f, 1.3f, 1.7f), new Vector3(30f, 42f, 0f));
    public static readonly CameraPose GaragePose = new(new Vector3(8.2f, 1.25f, 3.1f), new Vector3(20f, -11f, 0f));
    public static readonly CameraPose UpgradePose = new(new Vector3(8.4f, 1.152f, 3.3f), new Vector3(21f, -31f, 0f));
    public static readonly CameraPose LevelPose = new(new Vector3(3.45f, 0.6f, 4.9f), new Vector3(12f, -32f, 0f));

    /// <summary>The screens that animate themselves out when they are left.</summary>
    public static readonly IReadOnlySet<string> AnimatedScreens = new HashSet<string>
    {
        ScreenNames.Title, ScreenNames.Instruction, ScreenNames.Level, ScreenNames.Garage, ScreenNames.Upgrade,
        ScreenNames.Pause, ScreenNames.Win, ScreenNames.Lost, ScreenNames.Congratulations,
    };

    /// <summary>
    /// The cards that can lie over the race HUD. ShowScreen uses the set to send the HUD out as
    /// well when one of them leads to the loading screen.
    /// </summary>
    private static readonly HashSet<string> OverlayScreens = [ScreenNames.Pause, ScreenNames.Win, ScreenNames.Lost, ScreenNames.Congratulations];

    /// <summary>From the loading screen's arrival until it reveals the screen it loaded for, while the back key does nothing.</summary>
    private bool loading;

    /// <summary>
    /// Leaves the current screen and shows the named one. With hide false the old screen stays up
    /// underneath, as the HUD does under the pause card.
    /// </summary>
    public void ShowScreen(string name, bool hide)
    {
        if (currentScreen != null)
        {
            if (prevScreen != null && name == ScreenNames.Loading && OverlayScreens.Contains(currentScreen.Name) && gameScreen != null)
                gameScreen.SceneObject.SendMessage("OnDeactivateAnim", false);
            if (prevScreen == null || prevScreen != currentScreen) prevScreen = currentScreen;
        }

        // By now prevScreen is the screen being left, and it is null only while no screen has been
        // current yet.
        string? previous = prevScreen?.Name;
        if (hide && prevScreen != null)
        {
            // The "or" belongs to the pattern, so this reads: from Level to Garage or Upgrade, or
            // from Instruction to Garage. Those moves pass true to the leaving animation, other
            // animated screens get false, and the rest are switched off at once.
            if (previous == ScreenNames.Level && name is ScreenNames.Garage or ScreenNames.Upgrade
                || previous == ScreenNames.Instruction && name == ScreenNames.Garage)
                prevScreen.SendMessage("OnDeactivateAnim", true);
            else if (AnimatedScreens.Contains(previous!))
                prevScreen.SendMessage("OnDeactivateAnim", false);
            else
                prevScreen.SetActive(false);
        }

        loading = name == ScreenNames.Loading;
        if (loading)
        {
            // The loading screen does not become currentScreen here, so the call that follows it
            // still treats the screen before loading as the one being left.
            loadingScreen?.SceneObject.SetActive(true);
        }
        else
        {
            var screen = GetScreen(name);
            if (screen != null)
            {
                screen.SetActive(true);
                // True from Level to Garage or Upgrade, from Garage to Instruction, and for a
                // title shown before any other screen. The pairs differ from those of the leaving
                // animation above.
                bool flag = previous == ScreenNames.Level && name is ScreenNames.Garage or ScreenNames.Upgrade
                    || previous == ScreenNames.Garage && name == ScreenNames.Instruction
                    || previous == null && name == ScreenNames.Title;
                screen.SendMessage("OnActivateAnim", flag);
                currentScreen = screen;
            }
        }

        if (name != ScreenNames.Pause)
        {
            // Going anywhere but the pause card while paused gives the race up. This must come
            // before UnpauseGame, which clears pauseOn. Resuming from the card calls UnpauseGame
            // directly and so never sets abandoned.
            if (pauseOn) abandoned = true;
            UnpauseGame();
            gameRunning = false;
        }
    }

    /// <summary>
    /// Switches the screen off without its leaving animation and leaves currentScreen pointing at
    /// it; BackScreen allows for that.
    /// </summary>
    public void HideScreen(string name) => GetScreen(name)?.SetActive(false);

    public SceneObject? GetScreen(string name)
    {
        // Entries can be null or destroyed, so both are skipped before the name is read. The first
        // match wins.
        foreach (var s in screens)
            if (s != null && !s.IsDestroyed && s.Name == name) return s;
        return null;
    }

    public void HideScreens()
    {
        foreach (var s in screens)
            if (s != null && !s.IsDestroyed) s.SetActive(false);
    }

    public void MoveCamera(Camera? camera, Vector3 position, Vector3 rotation, bool animate)
    {
        if (camera == null || camera.IsDestroyed) return;
        var o = camera.SceneObject;
        // Cancelled for both branches: a move still running from an earlier click would otherwise
        // go on pulling the camera away from the new pose.
        Tweens.Cancel(o);
        if (animate)
        {
            Tweens.Move(o, position, 0.5f);
            Tweens.Rotate(o, rotation, 0.5f);
        }
        else
        {
            o.Transform.LocalPosition = position;
            o.Transform.LocalEulerAngles = rotation;
        }
    }

    private void MoveCamera(CameraPose pose, bool animate) => MoveCamera(gameCamera, pose.Position, pose.Rotation, animate);

    public void OnClickBtn(SceneObject button) => OnClickBtnName(button.Name);

    /// <summary>Raised for every button press; the menus use it to put the cursor back to the default.</summary>
    public static event Action? CursorReset;

    /// <summary>
    /// The cursor reset and the click sound come first for any name; one that matches no case, null
    /// included, does nothing more.
    /// </summary>
    public void OnClickBtnName(string? name)
    {
        CursorReset?.Invoke();
        PlayClick();
        switch (name)
        {
            case ButtonNames.ToGarageScreenLoadingPause:
            case ButtonNames.ToGarageScreenLoading:
                loadingScreen?.ShowScreen(ScreenNames.Garage);
                break;
            case ButtonNames.ToTitleScreen:
                ShowScreen(ScreenNames.Title, true);
                MoveCamera(TitlePose, true);
                break;
            case ButtonNames.ToInstructionScreen:
                ShowScreen(ScreenNames.Instruction, true);
                MoveCamera(InstructionPose, true);
                break;
            case ButtonNames.ToGarageScreen:
                ShowScreen(ScreenNames.Garage, true);
                MoveCamera(GaragePose, true);
                break;
            case ButtonNames.ToUpgradeScreen:
                ShowScreen(ScreenNames.Upgrade, true);
                MoveCamera(UpgradePose, true);
                break;
            case ButtonNames.ToLevelScreen:
                ShowScreen(ScreenNames.Level, true);
                MoveCamera(LevelPose, true);
                // Opening the level select also stores progress, so money spent or a truck chosen
                // beforehand is kept without waiting for a race result.
                SaveProgress();
                break;
            case ButtonNames.ToPauseScreen:
                PauseGame();
                break;
            case ButtonNames.Unpause:
                UnpauseGame();
                gameScreen?.SceneObject.SendMessage("ShowControls", true);
                GoogleMobile_Ads.instance?.hideBanner();
                break;
            // The cases guarded by trail come before the plain ones with the same names, so a
            // retry during a trail restarts the trail and the plain cases below serve races only.
            case ButtonNames.ResetLevelPause when trail > 0:
            case ButtonNames.ResetLevel when trail > 0:
            // The lost card's retry is the title's Play; after a trail it drives the trail again.
            case ButtonNames.Play when trail > 0 && currentScreen?.Name == ScreenNames.Lost:
                InitiateTrail(trail);
                break;
            case ButtonNames.NextLevel when trail > 0:
                // Steps to the next trail and wraps: with three trails, 1 gives 2, 2 gives 3, and
                // 3 gives 3 % 3 + 1 = 1. Max keeps the divisor from being zero.
                InitiateTrail(trail % Math.Max(totalTrails, 1) + 1);
                break;
            case ButtonNames.ResetLevelPause:
            case ButtonNames.ResetLevel:
                // After a win currentLevel already names the next level; a retry races the one just raced.
                InitiateGame(lastRacedLevel > 0 ? lastRacedLevel : currentLevel);
                break;
            case ButtonNames.NextLevel:
            case ButtonNames.Play:
                // The title's Play is a race; a trial is started from the level select.
                if (name == ButtonNames.Play) timeTrial = false;
                // NextLevel leaves timeTrial as it is. After a won race currentLevel has already
                // been moved on by ApplyProgression, so nothing is added here.
                InitiateGame(currentLevel);
                GoogleMobile_Ads.instance?.hideBanner();
                break;
            case ButtonNames.Walkthrough:
                Ketra_Controller.OpenWalkthroughGameLink();
                break;
            case ButtonNames.PlayMore:
                Ketra_Controller.OpenMoreGamesLink();
                break;
            case ButtonNames.Facebook:
                Ketra_Controller.OpenFacebookLink();
                break;
            case ButtonNames.Exit:
                World.Quit();
                break;
        }
    }

    /// <summary>Interface sound 0, the click, at the world origin.</summary>
    public void PlayClick()
    {
        var clip = sounds.Count > 0 ? sounds[0] : null;
        if (clip != null) SoundManagerKetra.instance?.PlaySound(clip, 1f, Vector3.Zero);
    }

    /// <summary>The back key: Esc, or the pad's B.</summary>
    public static bool BackKeyDown() => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1);

    /// <summary>
    /// The back key goes back: the settings card over the title closes (or its controls page
    /// returns to it), a menu screen presses its Back, the pause card resumes, the race HUD
    /// pauses. Only on the title, or before any screen is up, does it warn and then quit.
    /// The loading screen and screens on their way out ignore it.
    /// </summary>
    public void OnBack()
    {
        if (Ads.HouseAdNetwork.CoversScreen) return;
        if (loading && loadingScreen != null && loadingScreen.SceneObject.ActiveInHierarchy) return;
        var settings = SceneObject.FindObjectOfType<SettingsPanel>();
        if (settings != null && settings.Back()) return;
        var screen = BackScreen();
        if (screen == null)
        {
            // No screen on top has two causes. Before the first screen the key may quit; with a
            // current screen that is merely inactive, the press is dropped.
            if (currentScreen == null) BackKey();
            return;
        }
        // In a race the truck answers its own pause key; were that the back key too, the two
        // would pause and resume in one frame.
        if (gameScreen is GameScreen hud && hud.SceneObject.ActiveInHierarchy && BackKeyPauses()) return;
        if (screen.GetComponent<SlidingScreen>() is { } menu)
        {
            if (!menu.Back() && screen.Name == ScreenNames.Title) BackKey();
        }
        else if (screen.GetComponent<OverlayScreen>() is { } card) card.Back();
        else if (screen.GetComponent<GameScreen>() is { } race) SlidingScreen.PressBack(race.backButton);
        else if (screen.Name == ScreenNames.Title) BackKey();
    }

    /// <summary>The screen on top: the current one while it is shown, else the race HUD under a card that has gone.</summary>
    private SceneObject? BackScreen()
    {
        // After a resume currentScreen is still the hidden pause card, so the active check fails
        // and the HUD below is returned.
        if (currentScreen != null && currentScreen.IsAlive && currentScreen.ActiveInHierarchy) return currentScreen;
        if (gameScreen != null && !gameScreen.IsDestroyed && gameScreen.SceneObject.ActiveInHierarchy) return gameScreen.SceneObject;
        return null;
    }

    /// <summary>
    /// Tells whether the back key pressed in this frame is also the pause key of the first input
    /// set. With no input sets it is false.
    /// </summary>
    private static bool BackKeyPauses()
    {
        var sets = InputManager.instance?.listOfInputs;
        if (sets == null || sets.Count == 0) return false;
        var set = sets[0];
        if (Input.GetKeyDown(KeyCode.Escape) && set.Key(PlayerAction.Pause) == KeyCode.Escape) return true;
        int pause = (int)PlayerAction.Pause;
        // The pad binding is matched as text: "Joystick1Button1" fits, "Joystick1Button11" does
        // not, because its ending differs. The count check covers a set with fewer pad entries
        // than actions.
        return Input.GetKeyDown(KeyCode.JoystickButton1) && pause < set.Gamepad.Count
            && set.Gamepad[pause].StartsWith("Joystick", StringComparison.Ordinal) && set.Gamepad[pause].EndsWith("Button1", StringComparison.Ordinal);
    }

    private void BackKey()
    {
        // Two presses quit. One at time 10 sets the limit to 12 and shows the toast; another at
        // 11.5 exits, while one at 12 or later only starts the wait again.
        if (Time.time < exitButtonTime)
        {
            OnClickBtnName(ButtonNames.Exit);
            return;
        }
        exitButtonTime = Time.time + 2f;
        Ketra_Controller.ShowToast(ExitToast);
    }

    public void InitiateGame(int level)
    {
        // Levels below 1 are ignored and those above totalLevels are lowered to it, so 20 becomes
        // 15 with fifteen levels. timeTrial is left alone, which lets InitiateTrial set it before
        // calling this.
        if (level <= 0) return;
        Time.timeScale = 1f;
        pauseOn = pauseScreen = gameRunning = false;
        // Clears gameOver and levelPass; while either is set, LevelPass, GameOver and PauseGame
        // return at once and the new race could not end or pause.
        InitiateEveryTime();
        trail = 0;
        currentLevel = Math.Min(level, totalLevels);
        lastRacedLevel = currentLevel;
        loadingScreen?.ShowScreen(ScreenNames.Game);
    }

    public void PauseGame()
    {
        if (gameOver || levelPass || pauseOn) return;
        pauseScreen = pauseOn = true;
        pm?.PauseGame();
        World.Tweens.PauseAll();
        // Passing false keeps the HUD up under the card, and the Pause name skips the step in
        // ShowScreen that would lift the pause again.
        ShowScreen(ScreenNames.Pause, false);
        if (Ketra_Controller.isMobile) gameScreen?.SceneObject.SendMessage("HideControls");
        SoundManagerKetra.instance?.SoundOff();
        GoogleMobile_Ads.instance?.showBanner();
    }

    public void UnpauseGame()
    {
        // ShowScreen calls this for every screen but Pause, so it must do nothing when no pause is
        // on. It also does nothing once the race is decided.
        if (!pauseOn || gameOver || levelPass) return;
        Time.timeScale = 1f;
        pauseScreen = pauseOn = false;
        pm?.ResumeGame();
        World.Tweens.ResumeAll();
        HideScreen(ScreenNames.Pause);
        SoundManagerKetra.instance?.SoundOn();
    }

    /// <summary>A hosting web page reports focus with "1"; anything else means the focus is gone.</summary>
    public void ApplicationFocus(string hasFocus) => FocusChanged(hasFocus == "1");

    private void FocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            // Focus can be reported by the engine and by a hosting page; noFocus lets only a
            // change through, so tweens and sound are not stopped or resumed twice.
            if (noFocus) return;
            noFocus = true;
            if (!pauseOn)
            {
                World.Tweens.PauseAll();
                SoundManagerKetra.instance?.SoundOff();
            }
            Time.timeScale = 0f;
        }
        else
        {
            if (!noFocus) return;
            noFocus = false;
            Time.timeScale = 1f;
            // If the game was paused when focus went, pauseOn is still set, and tweens and sound
            // stay off until UnpauseGame brings them back.
            if (!pauseOn)
            {
                World.Tweens.ResumeAll();
                SoundManagerKetra.instance?.SoundOn();
            }
        }
    }

    public void LevelPass(float delay)
    {
        // The first outcome stands, since GameOver checks the same two flags. The flag is set
        // before the delay, so isGameRunning is false at once although the card comes later.
        if (levelPass || gameOver) return;
        levelPass = true;
        StartCoroutine(ResultSequence(true, delay));
    }

    public void GameOver(float delay)
    {
        if (gameOver || levelPass) return;
        gameOver = true;
        StartCoroutine(ResultSequence(false, delay));
    }

    private IEnumerator ResultSequence(bool win, float delay)
    {
        SoundManagerKetra.instance?.PlayMusic(0, 0);
        Time.timeScale = 1f;
        // Cleared here because UnpauseGame returns early once an outcome is set; left on, it would
        // make ShowScreen mark the finished race as abandoned.
        pauseOn = false;
        gameRunning = false;
        yield return new WaitForSeconds(delay);
        ShowResults(win);
    }

    public void ShowResults(bool win)
    {
        GoogleMobile_Ads.instance?.showBanner();
        // Needed besides the hiding in ShowScreen: after a pause and resume currentScreen is the
        // pause card, so ShowScreen would send that out and leave the HUD up.
        HideScreen(ScreenNames.Game);
        if (win)
        {
            // ApplyProgression runs first and picks the card. Winning level 4 with 4 selectable
            // levels opens level 5, makes it current and gives Win; the first win of the last
            // level gives Congratulations instead.
            ShowScreen(ApplyProgression(true), true);
            GoogleMobile_Ads.instance?.showInterstitialGeneral();
        }
        else
        {
            // A trail says why it ended (the water without a snorkel); a race is lost by being slow.
            if (trail == 0 || message.Length == 0) message = LossMessage;
            ShowScreen(ScreenNames.Lost, true);
            GoogleMobile_Ads.instance?.showInterstitialSecundar();
        }
        // Comes after ApplyProgression so that the new stars, open levels and current level are in
        // what is stored.
        SaveProgress();
    }
}
