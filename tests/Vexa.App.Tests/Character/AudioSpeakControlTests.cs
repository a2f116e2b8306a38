namespace Vexa.App.Tests.Character;

public sealed class AudioSpeakControlTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mute_state_mutes_the_voice_and_shows_the_matching_icon(bool mute)
    {
        using var stage = new PreviewStage();
        stage.Speaker.SpeakerOpenClose(!mute);
        stage.Speaker.SpeakerOpenClose(mute);
        Assert.Equal(mute, stage.Speaker.muteornot);
        Assert.Equal(mute, stage.Voice.mute);
        Assert.Equal(!mute, stage.Audible.Active);
        Assert.Equal(mute, stage.Muted.Active);
    }

    [Fact]
    public void Missing_icons_or_voice_are_no_reason_to_fail()
    {
        var control = new Vexa.App.Character.AudioSpeakControl();
        control.SpeakerOpenClose(true);
        Assert.True(control.muteornot);
    }
}
