using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Shell;

/// <summary>Holds references to the main scene's big pieces for later use; it does nothing on its own.</summary>
public class GameControl : Component
{
    /// <summary>The camera's controller; typed loosely until the camera component exists.</summary>
    public Component? cameraControl;
    public UIElement? canvas;
    public Node? m_PlayerArmature;
    public Node? m_VexaGpt;
}
