using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Ui;

namespace Truckline.Game.Vehicle;

public sealed partial class CarController
{
    /// <summary>An opponent is at full volume within about two truck lengths of the listener.</summary>
    public const float OpponentSoundMinDistance = 0.8f;

    /// <summary>A fifth of a track away an opponent has faded to a murmur.</summary>
    public const float OpponentSoundMaxDistance = 20f;

    /// <summary>Beyond the chase camera's distance, so the player's own truck never fades as the camera swings.</summary>
    public const float PlayerSoundMinDistance = 2.5f;

    // The template's particle sizes, which the smoke multiplier scales.
    private RandomRange smokeLeftSize, smokeRightSize;

    public void InitCarAudioSource()
    {
        bool race = SceneObject.FindWithTag(Tags.CameraMainMenu) == null;
        if (race && audio_ != null) audio_.Mute = false;
        bool computer = b_AutoAcceleration;
        Spatial(audio_, computer ? 1f : 0.25f, computer);
        Spatial(objSkid_Sound, computer ? 1f : 0f, computer);
        Spatial(obj_CarImpact_Sound, computer ? 1f : 0.5f, computer);
        Spatial(boostLoopSnd, computer ? 1f : 0f, computer);
        if (!race) return;
        // The skid loop runs muted from the start; the drift only mutes and unmutes it.
        if (audio_ != null && !audio_.IsPlaying) audio_.Play();
        if (objSkid_Sound != null && !objSkid_Sound.IsPlaying) objSkid_Sound.Play();
    }

    private static void Spatial(AudioSource? source, float blend, bool computer)
    {
        if (source == null) return;
        source.SpatialBlend = blend;
        source.MinDistance = computer ? OpponentSoundMinDistance : PlayerSoundMinDistance;
        source.MaxDistance = OpponentSoundMaxDistance;
    }

    private void InitSmoke()
    {
        if (SmokeLeft != null) { smokeLeftSize = SmokeLeft.StartSize; SmokeLeft.EmissionEnabled = true; }
        if (SmokeRight != null) { smokeRightSize = SmokeRight.StartSize; SmokeRight.EmissionEnabled = true; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SmokeControl()
    {
        int quality = GameController.instance?.quality ?? QualitySettings.GetQualityLevel();
        if (quality == 0 || raceIsFinished || NumberOfWheelThatTouchGround < wheelsHalfCount || VelocityDir >= 90f || Input_Acceleration < 0f)
            startSizeMultiplier = 0f;
        else if (Speed > 2f || (Speed < 1f && NormalizedSpeed < 0.1f))
            startSizeMultiplier = MathF.Abs(Input_Acceleration) * SmokesMultiplier;
        SetSmoke(SmokeLeft, smokeLeftSize);
        SetSmoke(SmokeRight, smokeRightSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetSmoke(ParticleSystem? smoke, RandomRange size)
    {
        if (smoke == null) return;
        smoke.StartSize = new RandomRange(size.Min * startSizeMultiplier, size.Max * startSizeMultiplier);
        // Particles of no size would still fill the budget and cost a draw.
        smoke.EmissionEnabled = startSizeMultiplier > 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BoostControl(float dt)
    {
        if (boosting) boost -= boostBurnRate * dt;
        boost = Mathf.Clamp(boost, 0f, maxBoost);
        boostPrev = boosting;

        if (raceIsFinished) boosting = false;
        else if (!b_CountdownActivate && !b_CarIsRespawning && boost > 0f && Speed > 0.2f && VelocityDir >= 0f && VelocityDir <= 90f
                 && control.nitro && (boostReleased || boosting))
        {
            boosting = true;
            boostReleased = false;
        }
        else
        {
            boosting = false;
            if (!b_CountdownActivate && !b_CarIsRespawning && !control.nitro)
                boost = Mathf.Clamp(boost + boostRegenRate * dt, 0f, maxBoost);
        }
        if (!control.nitro) boostReleased = true;
        BoostEffects();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BoostEffects()
    {
        if (boostLoopSnd != null)
        {
            // The edges decide, not IsPlaying: the start and end one-shots count as playing, and
            // stopping the source on the step after the release would cut the end sound short.
            if (boosting && !boostPrev)
            {
                boostLoopSnd.Play();
                boostLoopSnd.PlayOneShot(boostStart);
            }
            else if (!boosting && boostPrev)
            {
                boostLoopSnd.Stop();
                boostLoopSnd.PlayOneShot(boostEnd);
            }
            else if (boosting && !boostLoopSnd.IsPlaying) boostLoopSnd.Play();
        }

        if (maxBoost > 0f && (carAI == null || !carAI.Enabled) && GameController.instance?.gameScreen is GameScreen hud)
        {
            float fill = boost / maxBoost;
            SetGauge(hud.nitroBars, fill);
            SetGauge(hud.nitroBarsM, fill);
        }

        for (int i = 0; i < boostParticles.Count; i++)
        {
            var p = boostParticles[i];
            if (boosting && !p.IsPlaying) p.Play();
            else if (!boosting && p.IsPlaying) p.Stop();
        }
    }

    private void SetGauge(List<Image?> gauges, float fill)
    {
        int i = playerNumber - 1;
        if (i >= 0 && i < gauges.Count && gauges[i] is { } gauge) gauge.FillAmount = fill;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (obj_CarImpact_Sound == null) return;
        float r = collision.RelativeVelocity.Length();
        float volume;
        if (collision.Collider.SceneObject.CompareTag(Tags.Car) || collision.Collider.AttachedRigidbody?.SceneObject.CompareTag(Tags.Car) == true)
            volume = r >= 5f ? impactVolumeMax : impactVolumeMax * r * 0.2f;
        // A harder knock is never quieter than a soft one: from 5 on the rock sound holds its loudest.
        else if (playerNumber == 1 && r > 2f) volume = impactVolumeMax * MathF.Min(r, 5f) * 0.1f;
        else return;
        obj_CarImpact_Sound.Volume = volume;
        if (!obj_CarImpact_Sound.IsPlaying) obj_CarImpact_Sound.Play();
    }
}
