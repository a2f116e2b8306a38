using System.Numerics;
using Vexa.App.Character;
using Vexa.App.Tests.Assistant;
using Vexa.Platform;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using Vexa.Platform.World;
using ChatView = Vexa.App.Chat.Chat;

namespace Vexa.App.Tests.Chat;

/// <summary>The camera that follows the chat panel, and the colour cycle on the handle's glow.</summary>
[Collection("Session")]
public sealed class CameraAndEffectsTests
{
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public CameraControl Control = null!;
        public Camera3D Camera = null!;
        public InputField Field = null!;
        public Scrollbar Scroll = null!;

        public static Rig Open(float speed = 1)
        {
            var r = new Rig();
            r.Host = HeadlessHost.Create(null, o => o.Scene(0, "Stage", scene =>
            {
                r.Field = scene.Canvas.Add(new InputField("Field") { RaycastTarget = true });
                r.Scroll = scene.Canvas.Add(new Scrollbar("Outer"));
                r.Scroll.SetValueWithoutNotify(1);
                r.Camera = new Camera3D("Camera") { LocalPosition = new Vector3(0, 1, 3), Target = new Vector3(0, 1, 0) };
                scene.World.Add(r.Camera);
                var node = scene.CreateController("Controller");
                var chat = node.AddComponent<ChatView>();
                chat.scroll = r.Scroll;
                chat.chatbox = r.Field;
                r.Control = node.AddComponent<CameraControl>();
                r.Control.m_ChatGptCamera = r.Camera;
                r.Control.farCameraPos = new Vector3(0, 1, 3);
                r.Control.closeCameraPos = new Vector3(0, 1, 1);
                r.Control.speed = speed;
                r.Control.chatinput = r.Field;
                r.Control.chat = chat;
            }));
            r.Host.Start(0);
            r.Host.RunFrames(1);
            return r;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0.2f, false, false)]
    [InlineData(0.19f, false, true)]
    [InlineData(1f, true, true)]
    [InlineData(0f, false, true)]
    public void The_camera_goes_close_when_typing_or_with_the_panel_below_0_2(float scroll, bool typing, bool close)
    {
        using var r = Rig.Open();
        r.Scroll.Value = scroll;
        if (typing) r.Field.Select();
        r.Host.RunFrames(2);
        Assert.Equal(close, r.Control.canMove);
    }

    [Fact]
    public void The_camera_travels_at_its_speed_turns_round_at_once_and_keeps_its_view_direction()
    {
        using var r = Rig.Open(speed: 1);
        var direction = r.Camera.Target - r.Camera.LocalPosition;
        r.Scroll.Value = 0;
        r.Host.RunFor(0.5);
        float z = r.Camera.LocalPosition.Z;
        Assert.InRange(z, 2.48f, 2.53f);
        Assert.Equal(direction, r.Camera.Target - r.Camera.LocalPosition);

        // Back up: the camera heads for the far viewpoint from where it is.
        r.Scroll.Value = 1;
        r.Host.RunFrames(2);
        Assert.True(r.Camera.LocalPosition.Z > z);
        r.Scroll.Value = 0;
        r.Host.RunFor(3);
        Assert.True(Vector3.Distance(r.Camera.LocalPosition, r.Control.closeCameraPos) <= CameraControl.Arrived);
        Assert.Equal(direction.X, (r.Camera.Target - r.Camera.LocalPosition).X, 4);
        Assert.Equal(direction.Z, (r.Camera.Target - r.Camera.LocalPosition).Z, 4);

        // One unit in one second at 60 frames a second.
        r.Scroll.Value = 1;
        r.Host.RunFor(1.0);
        Assert.InRange(r.Camera.LocalPosition.Z, 1.95f, 2.05f);
    }

    [Fact]
    public void The_main_scene_camera_comes_close_while_the_user_types()
    {
        using var f = new MainSceneFixture().Started();
        var control = f.Scene.FindComponent<CameraControl>()!;
        var camera = control.m_ChatGptCamera!;
        var far = camera.LocalPosition;
        f.Host.Tap(f.Field);
        f.Host.RunFor(2);
        Assert.True(Vector3.Distance(camera.LocalPosition, control.closeCameraPos) <= CameraControl.Arrived);
        Assert.True(Vector3.Distance(far, camera.LocalPosition) > 0.5f);
        Assert.NotNull(camera.Components.OfType<CameraLookAt>().Single().m_Camera);
    }

    private static (HeadlessHost Host, Rainbow Rainbow, Image Image) OpenRainbow(params Color32[] colors)
    {
        Rainbow rainbow = null!;
        Image image = null!;
        var host = HeadlessHost.Create(null, o => o.Scene(0, "Glow", scene =>
        {
            image = scene.Canvas.Add(new Image("Glow") { Color = Color.FromRgb(1, 2, 3) });
            rainbow = image.AddComponent<Rainbow>();
            rainbow.ColorImages = [image];
            rainbow.colors = colors;
        }));
        host.Start(0);
        return (host, rainbow, image);
    }

    [Fact]
    public void Each_blend_takes_101_frames_and_the_cycle_wraps()
    {
        var (host, rainbow, image) = OpenRainbow(new Color32(255, 0, 0), new Color32(0, 0, 255, 0));
        using var _ = host;
        host.RunFrames(1);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        int frames = 0;
        while (rainbow.Index == 0 && frames < 500) { host.RunFrames(1); frames++; }
        Assert.Equal(101, frames);
        Assert.Equal(new Color(0, 0, 1, 0), image.Color);

        // Halfway back the colour is half of each, alpha included.
        host.RunFrames(50);
        Assert.Equal(0.5f, image.Color.R, 2);
        Assert.Equal(0.5f, image.Color.A, 2);
        host.RunFrames(51);
        Assert.Equal(2, rainbow.Index);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
    }

    [Fact]
    public void One_colour_holds_and_an_empty_list_leaves_the_images_alone_and_says_so_once()
    {
        var (one, _, image1) = OpenRainbow(new Color32(0, 255, 0));
        using (one)
        {
            one.RunFrames(250);
            Assert.Equal(new Color(0, 1, 0, 1), image1.Color);
        }

        var (none, rainbow, image) = OpenRainbow();
        using var __ = none;
        none.RunFrames(300);
        Assert.Equal(Color.FromRgb(1, 2, 3), image.Color);
        Assert.Equal(0, rainbow.Index);
        Assert.Single(none.LogLines, l => l.Contains("Rainbow has no colours", StringComparison.Ordinal));
    }
}
