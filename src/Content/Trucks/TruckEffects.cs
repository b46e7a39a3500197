/*
 * Hangs a truck's sounds and particle emitters on its root as child objects and stores them on the
 * CarController, which holds them from then on. Fit is the way in: it works out positions from the
 * design's measurements, then calls Source, Smoke and Flames for each child. The children copy the
 * root's layer when they are made, so the root must have its layer before Fit runs. Source also
 * serves the trail trucks, which switch its PlayOnAwake back on afterwards.
 */
using System.Numerics;
using Truckline.Content.Sounds;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Rendering;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Trucks;

/// <summary>A truck's sounds, tyre smoke and nitro flames, sized for trucks a few tenths of a unit long.</summary>
internal static class TruckEffects
{
    private static readonly Color Dust = new(0.78f, 0.72f, 0.62f, 0.55f);
    private static readonly Color Flame = new(1f, 0.62f, 0.22f, 1f);

    public static void Fit(SceneObject root, CarController car, TruckDesign s, int carNumber, float chassisBottom)
    {
        // Null when the mixer has no matching group; the sources are then given no output group.
        var sfx = root.World.GetSystem<AudioSystem>().Mixer.FindMatchingGroups("SFX").FirstOrDefault();

        // Muted until the race unmutes them: the showroom's trucks stand silent.
        car.audio_ = Source(root, "audio_", SoundLibrary.EngineLoop(carNumber), true, 0.35f, true, sfx);
        car.objSkid_Sound = Source(root, "objSkid_Sound", SoundLibrary.SkidLoop, true, 0.35f, true, sfx);
        // The heavier the truck, the lower its thump: variant 0 is the deepest.
        int variant = Math.Clamp((int)((72f - s.Mass) / 10f), 0, SoundLibrary.ImpactVariants - 1);
        // The variant drops by one for each 10 of mass: 40 gives 32 / 10, cut to 3 and then capped
        // at the last variant, while 72 and above give 0.
        car.obj_CarImpact_Sound = Source(root, "obj_CarImpact_Sound", SoundLibrary.Impact(variant), false, car.impactVolumeMax, false, sfx);
        car.boostLoopSnd = Source(root, "boostLoopSnd", SoundLibrary.NitroLoop, true, 0.35f, false, sfx);
        car.boostStart = SoundLibrary.NitroStart;
        car.boostEnd = SoundLibrary.NitroEnd;

        // Ground level in the truck's own space, at rest: the ray's start height less the spring's
        // length once the truck's weight has compressed it.
        float ground = TruckTemplates.RayHeight - (TruckTemplates.DefaultSpringHeight + 0.01f - TruckTemplates.RestCompression);
        // Just behind the rear axle: with the default sizes, -0.127 - 0.033 = -0.16.
        float rearZ = -s.HalfBase - s.WheelRadius * 0.6f;
        car.SmokeRight = Smoke(root, "SmokeRight", new Vector3(s.HalfTrack, ground + 0.01f, rearZ), s.WheelRadius);
        car.SmokeLeft = Smoke(root, "SmokeLeft", new Vector3(-s.HalfTrack, ground + 0.01f, rearZ), s.WheelRadius);

        float exhaustX = s.Chassis.X * 0.3f;
        // X stays 0 here because each pipe fills in its own side below; Z lies 0.004 behind the
        // chassis's rear face.
        var exhaust = new Vector3(0f, chassisBottom + 0.012f, -s.Chassis.Z / 2f - 0.004f);
        // Appended to the list, not assigned, so a second Fit on the same car would add another
        // pair.
        car.boostParticles.Add(Flames(root, "boostParticles_R", exhaust with { X = exhaustX }));
        car.boostParticles.Add(Flames(root, "boostParticles_L", exhaust with { X = -exhaustX }));
    }

    /// <summary>A truck's sound on a child of its own, heard as the opponents' trucks are heard.</summary>
    internal static AudioSource Source(SceneObject root, string name, AudioClip clip, bool loop, float volume, bool muted, AudioMixerGroup? group)
    {
        var o = new SceneObject(root.World, name, root) { Layer = root.Layer };
        var source = o.AddComponent<AudioSource>();
        // Keeps even an unmuted source quiet until something plays it.
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        source.Mute = muted;
        source.OutputAudioMixerGroup = group;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.MinDistance = CarController.OpponentSoundMinDistance;
        source.MaxDistance = CarController.OpponentSoundMaxDistance;
        return source;
    }

    private static ParticleSystem Smoke(SceneObject root, string name, Vector3 at, float wheelRadius)
    {
        var o = new SceneObject(root.World, name, root) { Layer = root.Layer };
        o.Transform.LocalPosition = at;
        // Backwards and up, away from the tyre.
        o.Transform.LocalRotation = Quat.Euler(-35f, 180f, 0f);
        var p = o.AddComponent<ParticleSystem>();
        p.MaxParticles = 64;
        p.EmissionRate = 30f;
        // Starts switched off, with the rate already set, so turning emission on is enough to make
        // smoke.
        p.EmissionEnabled = false;
        p.StartLifetime = new RandomRange(0.5f, 0.9f);
        p.StartSpeed = new RandomRange(0.15f, 0.35f);
        p.StartSize = new RandomRange(wheelRadius * 1.1f, wheelRadius * 1.8f);
        p.StartColor = Dust;
        p.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        p.SizeOverLifetime = 2.8f;
        // Positive Y makes the dust drift upwards instead of falling.
        p.Gravity = new Vector3(0f, 0.12f, 0f);
        p.Drag = 2f;
        p.ShapeAngle = 30f;
        return p;
    }

    private static ParticleSystem Flames(SceneObject root, string name, Vector3 at)
    {
        var o = new SceneObject(root.World, name, root) { Layer = root.Layer };
        o.Transform.LocalPosition = at;
        // Half a turn about Y points the jet out of the truck's rear.
        o.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.MaxParticles = 48;
        p.EmissionRate = 160f;
        // At the top speed of 1.5 a flame travels at most about 0.165 in its 0.11 s, which keeps
        // the jet shorter than the default truck. At 160 a second only about 18 are alive at once,
        // well under the cap of 48.
        p.StartLifetime = new RandomRange(0.05f, 0.11f);
        p.StartSpeed = new RandomRange(0.9f, 1.5f);
        p.StartSize = new RandomRange(0.025f, 0.04f);
        p.StartColor = Flame;
        p.ColorOverLifetime = new Color(0.9f, 0.35f, 0.6f, 0f);
        p.SizeOverLifetime = 0.35f;
        p.ShapeAngle = 7f;
        p.Additive = true;
        return p;
    }
}
