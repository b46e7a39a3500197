using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

public sealed partial class CarController
{
    // The template's particle sizes, which the smoke multiplier scales.
    private float smokeLeftSize, smokeRightSize;

    private void InitSmoke()
    {
        if (SmokeLeft != null) { smokeLeftSize = SmokeLeft.StartSize.Max; SmokeLeft.EmissionEnabled = true; }
        if (SmokeRight != null) { smokeRightSize = SmokeRight.StartSize.Max; SmokeRight.EmissionEnabled = true; }
    }

    private void SmokeControl()
    {
        int quality = GameController.instance?.quality ?? QualitySettings.GetQualityLevel();
        if (quality == 0 || raceIsFinished || NumberOfWheelThatTouchGround < wheelsHalfCount || VelocityDir >= 90f || Input_Acceleration < 0f)
            startSizeMultiplier = 0f;
        else if (Speed > 2f || (Speed < 1f && NormalizedSpeed < 0.1f))
            startSizeMultiplier = MathF.Abs(Input_Acceleration) * SmokesMultiplier;
        if (SmokeLeft != null) SmokeLeft.StartSize = smokeLeftSize * startSizeMultiplier;
        if (SmokeRight != null) SmokeRight.StartSize = smokeRightSize * startSizeMultiplier;
    }

    private void BoostControl(float dt)
    {
        if (boosting) boost -= boostBurnRate * dt;
        boost = Mathf.Clamp(boost, 0f, maxBoost);
        boostPrev = boosting;

        if (raceIsFinished) boosting = false;
        else if (!b_CountdownActivate && !b_CarIsRespawning && boost > 0f && Speed > 0.2f && VelocityDir >= 0f && VelocityDir <= 90f
                 && nitroButton && (boostReleased || boosting))
        {
            boosting = true;
            boostReleased = false;
        }
        else
        {
            boosting = false;
            if (!b_CountdownActivate && !b_CarIsRespawning && !nitroButton)
                boost = Mathf.Clamp(boost + boostRegenRate * dt, 0f, maxBoost);
        }
        if (!nitroButton) boostReleased = true;
        BoostEffects();
    }

    private void BoostEffects()
    {
        if (boostLoopSnd != null)
        {
            if (boosting && !boostLoopSnd.IsPlaying) boostLoopSnd.Play();
            else if (!boosting && boostLoopSnd.IsPlaying) boostLoopSnd.Stop();
            if (boosting && !boostPrev) boostLoopSnd.PlayOneShot(boostStart);
            else if (!boosting && boostPrev) boostLoopSnd.PlayOneShot(boostEnd);
        }
        for (int i = 0; i < boostParticles.Count; i++)
        {
            var p = boostParticles[i];
            if (boosting && !p.IsPlaying) p.Play();
            else if (!boosting && p.IsPlaying) p.Stop();
        }
    }
}
