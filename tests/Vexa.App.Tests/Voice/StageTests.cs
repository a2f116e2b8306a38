using Vexa.App.Character;
using Vexa.App.Scenes;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Voice;

[Collection("Session")]
public sealed class StageTests
{
    [Fact]
    public void Vexa_reads_along_while_the_user_types_in_the_chat_field()
    {
        using var v = new VoiceScene();
        var animator = v.Controller.m_AnimationControl!.chatGptAnimator!;
        v.Host.Tap(v.Chat.chatbox!);
        v.Host.Type("hello");
        v.Host.RunFrames(2);
        Assert.True(animator.GetBool("reading"));

        v.Chat.chatbox!.Text = "";
        v.Host.RunFrames(2);
        Assert.False(animator.GetBool("reading"));
    }

    [Fact]
    public void A_spoken_reply_holds_her_speaking_pose_and_moves_her_mouth()
    {
        using var v = new VoiceScene();
        var vexa = v.Controller.m_AnimationControl!;
        var mouth = vexa.Node.GetComponent<MouthDriver>()!;
        v.Record(1);
        v.SendRecording();
        v.Host.RunFrames(2);

        Assert.True(v.Voice.isPlaying);
        Assert.True(vexa.chatGptAnimator!.GetBool("speaking"));
        Assert.True(mouth.Openness > 0.05f, $"openness {mouth.Openness}");
    }

    [Fact]
    public void The_outfit_button_dresses_her_in_the_next_outfit()
    {
        using var v = new VoiceScene();
        var customize = v.Controller.m_AnimationControl!.Node.GetComponent<CustomizeVexa>()!;
        var outfit = v.Find<Button>(MainScene.OutfitButtonName);

        v.Host.Tap(outfit);
        Assert.Equal(1 % customize.vexaMaterials.Count, customize.vexaOutfitIndex);
        Assert.Same(customize.vexaMaterials[customize.vexaOutfitIndex], customize.vexaOutfit!.Material);
    }

    [Fact]
    public void The_speaker_buttons_mute_and_unmute_her_voice()
    {
        using var v = new VoiceScene();
        var on = v.Find<Button>(MainScene.SpeakerOnName);
        var off = v.Find<Button>(MainScene.SpeakerOffName);
        Assert.True(on.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);

        v.Host.Tap(on);
        Assert.True(v.Voice.mute);
        Assert.True(off.ActiveInHierarchy);
        Assert.False(on.ActiveInHierarchy);

        v.Host.Tap(off);
        Assert.False(v.Voice.mute);
        Assert.True(on.ActiveInHierarchy);
    }

    [Fact]
    public void Her_view_and_controls_stay_on_the_stage_above_the_chat_card()
    {
        using var v = new VoiceScene();
        var stage = v.Find<UIElement>(MainScene.StageName).Rect.World;
        var card = v.Find<UIElement>("ChatCard").Rect.World;
        var camera = v.Scene.World.SelfAndDescendants().OfType<Vexa.Platform.World.Camera3D>().Single();

        Assert.True(camera.Viewport!.Value.Bottom <= card.Y, "the chat card covers her view");
        foreach (var name in new[] { MainScene.OutfitButtonName, MainScene.SpeakerOnName })
        {
            var r = v.Find<UIElement>(name).Rect.World;
            Assert.True(r.X >= stage.X && r.Right <= stage.Right && r.Y >= stage.Y && r.Bottom <= stage.Bottom, name);
        }
    }
}
