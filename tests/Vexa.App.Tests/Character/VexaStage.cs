using Vexa.App.Character;
using Vexa.Platform;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Character;

/// <summary>A headless host with Vexa built into scene 1 and a chat input field for her to read.</summary>
internal sealed class VexaStage : IDisposable
{
    public VexaStage()
    {
        Host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s =>
        {
            Vexa = VexaCharacter.Build(s);
            Field = new InputField("Chatbox");
            s.Canvas.Add(Field);
            Vexa.AnimationControl.inputfield = Field;
        }));
        Host.Start(1);
    }

    public HeadlessHost Host { get; }
    public VexaCharacter.Handle Vexa { get; private set; } = null!;
    public InputField Field { get; private set; } = null!;
    public AnimationControl Control => Vexa.AnimationControl;
    public string State => Vexa.Animator.GetCurrentAnimatorStateInfo(0).name;
    public bool Bool(string name) => Vexa.Animator.GetBool(name);

    public void Dispose() => Host.Dispose();
}
