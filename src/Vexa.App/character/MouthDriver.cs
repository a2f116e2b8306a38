using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>
/// Opens the mouth with the loudness of the voice that is playing. Loudness is read before mute, so a
/// muted reply still moves her lips along with the speaking pose.
/// </summary>
public sealed class MouthDriver : Component
{
    /// <summary>The mouth's height when shut: a sliver hidden under the smile line.</summary>
    public const float ClosedScale = 0.06f;

    /// <summary>The voices to follow (the reply and the tutorial); the loudest one wins.</summary>
    public List<AudioSource> voices = [];

    public Node3D? mouth;
    public Node3D? jaw;

    /// <summary>The face whose mouth shape keys ("MouthOpen", "MouthO", "MouthE") open with the voice.</summary>
    public SkinnedMeshNode? face;

    /// <summary>Loudness below this counts as silence (breath noise, the tail of a word).</summary>
    public float noiseFloor = 0.008f;

    /// <summary>How quickly loudness opens the mouth: openness = 1 − e^(−sensitivity × rms).</summary>
    public float sensitivity = 14f;

    /// <summary>Rates (per second) at which the mouth opens and closes; opening is quicker, as speech is.</summary>
    public float attack = 22f, release = 12f;

    private Quaternion? _jawRest;
    private float _phase;

    /// <summary>0 shut, 1 wide open.</summary>
    public float Openness { get; private set; }

    public static float TargetFor(float rms, float noiseFloor, float sensitivity) =>
        !(rms > noiseFloor) ? 0f : 1f - MathF.Exp(-sensitivity * (rms - noiseFloor));

    protected override void Update()
    {
        float loudest = 0;
        foreach (var v in voices) loudest = MathF.Max(loudest, v.CurrentLoudness);
        float target = TargetFor(loudest, noiseFloor, sensitivity);
        float rate = target > Openness ? attack : release;
        Openness += (target - Openness) * (1 - MathF.Exp(-rate * Time.DeltaTime));
        if (mouth is not null) mouth.LocalScale = mouth.LocalScale with { Y = ClosedScale + (1 - ClosedScale) * Openness };
        if (face is not null)
        {
            // Loudness sets how far the mouth opens; a drift between rounder and wider vowels while it
            // is open keeps the words from all looking alike. Shut, it is the resting smile.
            _phase += Time.DeltaTime * (3f + 5f * Openness);
            float round = 0.5f + 0.5f * MathF.Sin(_phase * 2.3f), wide = 0.5f + 0.5f * MathF.Sin(_phase * 1.7f + 2f);
            face.SetMorph("MouthOpen", Openness * (0.75f - 0.3f * round));
            face.SetMorph("MouthO", Openness * 0.55f * round);
            face.SetMorph("MouthE", Openness * 0.4f * wide * (1 - round));
        }
        if (jaw is not null)
        {
            _jawRest ??= jaw.LocalRotation;
            // The jaw tips down a little as the mouth opens.
            jaw.LocalRotation = _jawRest.Value * CharacterRig.ToQuaternion(new Vector3(9f * Openness, 0, 0));
        }
    }
}
