using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>
/// Glides the stage camera between a far viewpoint and a close one: close while the user types or
/// while the chat panel is pushed down. The camera keeps looking the way it looked, so its target
/// travels with it.
/// </summary>
public class CameraControl : Component
{
    /// <summary>Below this outer-scroll value the panel counts as pushed down.</summary>
    public const float DownBelow = 0.2f;

    /// <summary>Within this distance of its viewpoint the camera stays put.</summary>
    public const float Arrived = 0.05f;

    public Camera3D? m_ChatGptCamera;
    public Vector3 closeCameraPos;
    public Vector3 farCameraPos;
    public bool canMove;
    public float speed = 1;
    public InputField? chatinput;
    public Chat.Chat? chat;

    protected override void FixedUpdate()
    {
        bool typing = chatinput?.IsFocused ?? false;
        float v = chat?.scroll?.Value ?? 1;
        canMove = typing || v < DownBelow;
    }

    protected override void Update()
    {
        if (m_ChatGptCamera is null) return;
        var target = canMove ? closeCameraPos : farCameraPos;
        var from = m_ChatGptCamera.LocalPosition;
        float distance = Vector3.Distance(from, target);
        if (distance <= Arrived) return;
        float step = speed * Time.DeltaTime;
        var to = distance <= step ? target : from + (target - from) / distance * step;
        m_ChatGptCamera.LocalPosition = to;
        m_ChatGptCamera.Target += to - from;
    }
}

/// <summary>Takes the camera of its own object when the scene starts; nothing else.</summary>
public class CameraLookAt : Component
{
    public Camera3D? m_Camera;

    protected override void Start() => m_Camera = Node as Camera3D;
}
