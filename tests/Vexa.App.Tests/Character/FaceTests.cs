using Vexa.App.Character;
using Vexa.Platform.Audio;
using Vexa.Platform.Hosting;
using Vexa.Platform.World;

namespace Vexa.App.Tests.Character;

public sealed class FaceTests
{
    /// <summary>Blink start times over a minute, sampled every frame.</summary>
    private static List<double> BlinkTimes(int seed)
    {
        using var stage = new VexaStage();
        stage.Vexa.Blinker.Reseed(seed);
        var times = new List<double>();
        int seen = stage.Vexa.Blinker.BlinkCount;
        for (int i = 0; i < 60 * 60; i++)
        {
            stage.Host.RunFrames(1);
            if (stage.Vexa.Blinker.BlinkCount != seen)
            {
                seen = stage.Vexa.Blinker.BlinkCount;
                times.Add(stage.Host.Time.SinceStart);
            }
        }
        return times;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void Eyes_blink_every_few_seconds_the_same_way_for_the_same_seed(int seed)
    {
        var times = BlinkTimes(seed);
        Assert.Equal(times, BlinkTimes(seed));
        Assert.InRange(times.Count, 60 / Blinker.MaxInterval, 60 / Blinker.MinInterval * 1.5);
        var blink = Blinker.CloseTime + Blinker.ShutTime + Blinker.OpenTime;
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // Either a double blink (a short pause) or a rest within the interval range.
        Assert.All(gaps, g => Assert.True(g < 0.5 || (g >= Blinker.MinInterval + blink - 0.05 && g <= Blinker.MaxInterval + blink + 0.05), $"gap {g:0.00} s"));
        Assert.Contains(gaps, g => g > 0.5);
    }

    [Fact]
    public void Different_seeds_blink_at_different_times()
    {
        Assert.NotEqual(BlinkTimes(1), BlinkTimes(2));
    }

    [Fact]
    public void A_blink_swings_both_lids_shut_and_open_again()
    {
        using var stage = new VexaStage();
        var lid = stage.Vexa.Rig["Lid.L"];
        var other = stage.Vexa.Rig["Lid.R"];
        var open = CharacterRig.ToQuaternion(new(Blinker.OpenAngle, 0, 0));
        var face = stage.Vexa.Blinker.face!;
        int blink = face.Data.MorphIndex("Blink");
        float most = 0, mostShut = 0;
        for (int i = 0; i < 8 * 60; i++)
        {
            stage.Host.RunFrames(1);
            most = MathF.Max(most, stage.Vexa.Blinker.Closure);
            mostShut = MathF.Max(mostShut, face.GetMorph(blink));
            Assert.Equal(lid.LocalRotation, other.LocalRotation);
            Assert.Equal(stage.Vexa.Blinker.Closure, face.GetMorph(blink)); // the lids' shape key closes with them
        }
        Assert.Equal(1f, most);
        Assert.Equal(1f, mostShut);
        Assert.Equal(0f, stage.Vexa.Blinker.Closure);
        Assert.True(System.Numerics.Quaternion.Dot(open, lid.LocalRotation) > 0.9999f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.005f, 0f)]     // breath and noise under the floor
    [InlineData(0.05f, 0.44f)]
    [InlineData(0.3f, 0.98f)]
    public void Loudness_opens_the_mouth_more_the_louder_it_is(float rms, float expected)
    {
        Assert.Equal(expected, MouthDriver.TargetFor(rms, 0.008f, 14f), 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a muted reply still moves her lips
    public void Mouth_follows_the_reply_that_is_playing_and_closes_after_it(bool muted)
    {
        using var stage = new VexaStage();
        var voice = stage.Host.Audio.CreateSource("Reply");
        stage.Vexa.Mouth.voices.Add(voice);
        voice.clip = PreviewStage.SineOnBand(10, 0.4f, 0.5f);
        voice.mute = muted;
        voice.Play();
        stage.Host.RunFor(0.3);
        var mouth = stage.Vexa.Rig["Mouth"];
        var face = stage.Vexa.Mouth.face!;
        Assert.True(stage.Vexa.Mouth.Openness > 0.8f, $"openness {stage.Vexa.Mouth.Openness}");
        Assert.True(mouth.LocalScale.Y > 0.8f);
        // The mouth's shape keys open with the voice, between rounder and wider vowels.
        Assert.True(face.GetMorph(face.Data.MorphIndex("MouthOpen")) + face.GetMorph(face.Data.MorphIndex("MouthO")) > 0.5f);

        stage.Host.RunFor(1);
        Assert.False(voice.isPlaying);
        Assert.True(stage.Vexa.Mouth.Openness < 0.01f);
        Assert.Equal(MouthDriver.ClosedScale, mouth.LocalScale.Y, 2);
        Assert.True(face.GetMorph(face.Data.MorphIndex("MouthOpen")) < 0.01f);
    }

    [Fact]
    public void The_locks_by_her_ears_swing_when_her_head_moves_and_settle_when_it_stops()
    {
        using var stage = new VexaStage();
        var strand = stage.Vexa.Rig["Strand.L"];
        stage.Vexa.ForceState(VexaMoves.Speaking); // nods and tilts
        float most = 0;
        for (int i = 0; i < 120; i++)
        {
            stage.Host.RunFrames(1);
            most = MathF.Max(most, 1 - MathF.Abs(System.Numerics.Quaternion.Dot(strand.LocalRotation, System.Numerics.Quaternion.Identity)));
        }
        Assert.True(most > 1e-4f, $"the strand barely moved ({most})");
        stage.Vexa.Animator.speed = 0; // she holds still
        stage.Host.RunFor(3);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(strand.LocalRotation, System.Numerics.Quaternion.Identity)) > 0.99999f);
    }
}
