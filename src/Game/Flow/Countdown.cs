using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Game.Ui;

namespace Truckline.Game.Flow;

/// <summary>
/// The start countdown on the race manager's object: one text of <see cref="list_Txt"/> a second
/// on the HUD with its clip, and the race released with the last one.
/// </summary>
public sealed class Countdown : Component, IPausable
{
    public bool b_Pause;
    public bool b_ActivateCountdown;
    public float Timer;
    public string LastTimer = "";
    public List<string> list_Txt = new() { "3", "2", "1", "GO" };
    public List<AudioClip?> list_Audio = new();
    public AudioSource? _audio;
    public Game_Manager? gameManager;
    public GameScreen? gameScreen;

    private int lastStep = int.MinValue;

    // The step numbers as text, made once: the countdown compares and stores them every frame.
    private static readonly string[] StepTexts = Enumerable.Range(-1, 62).Select(i => i.ToString()).ToArray();

    public int PauseOrder => 0;

    protected override void Start()
    {
        Timer = list_Txt.Count;
        _audio ??= GetComponent<AudioSource>();
        gameManager ??= SceneObject.Find(ObjectNames.GameManager)?.GetComponent<Game_Manager>();
        gameScreen ??= GameController.instance?.gameScreen as GameScreen;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (b_Pause || !b_ActivateCountdown || Timer <= 0f) return;
        Timer -= Time.deltaTime;
        int s = (int)MathF.Floor(Timer % 60f);
        if (s == lastStep) return;
        lastStep = s;
        LastTimer = StepTexts[Math.Clamp(s + 1, 0, StepTexts.Length - 1)];
        var text = gameScreen?.timerTxt;
        if (Timer < 0f)
        {
            if (text != null) text.Value = "";
            return;
        }
        int index = list_Txt.Count - 1 - s;
        if (index < 0 || index >= list_Txt.Count) return;
        if (text != null) text.Value = list_Txt[index];
        var clip = index < list_Audio.Count ? list_Audio[index] : null;
        if (clip != null && _audio != null)
        {
            _audio.Clip = clip;
            _audio.Play();
        }
        if (s == 0) gameManager?.RaceStart();
    }

    public void Pause()
    {
        if (b_Pause) return;
        _audio?.Pause();
        b_Pause = true;
    }

    public void Resume()
    {
        if (!b_Pause) return;
        b_Pause = false;
        _audio?.UnPause();
    }
}
