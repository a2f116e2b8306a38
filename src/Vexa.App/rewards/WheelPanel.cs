using Vexa.App.Assistant;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Rewards;

/// <summary>Opens and closes the wheel panel, from the menu's wheel entry or any other control the scene gives it.</summary>
public class WheelPanel : Component
{
    public UIElement? panel;
    public SpinWheel? wheel;
    public readonly List<Button> entries = [];

    public bool IsOpen => panel?.Active == true;

    protected override void Start()
    {
        // The menu's wheel entry is built by the menu; it is found by its tag once the scene has started.
        foreach (var node in Scene.FindWithTag(SceneTags.WheelEntry))
        {
            var button = node as Button ?? node.SelfAndDescendants().OfType<Button>().FirstOrDefault();
            if (button is not null) Listen(button);
        }
        // The menu also opens the wheel from the basic tier's question counter.
        if (Scene.FindComponent<MenuControl>() is { } menu) menu.OpenWheel += Open;
    }

    public void Listen(Button button)
    {
        if (entries.Contains(button)) return;
        entries.Add(button);
        button.OnClick.AddListener(Open);
    }

    public void Open()
    {
        if (panel is null) return;
        bool wasOpen = panel.Active;
        panel.SetActive(true);
        if (!wasOpen) wheel?.Opened();
    }

    /// <summary>Closes unless a turn is under way (the close control is untappable then).</summary>
    public void Close()
    {
        if (panel is null || wheel?.close is { Interactable: false }) return;
        wheel?.CloseReward();
        panel.SetActive(false);
    }
}

/// <summary>The small "watch an advertisement" control beside the allowance: shown while the refill countdown runs.</summary>
public class WatchControl : Component
{
    public ChatGPT? chatgpt;
    public GoogleAdsProcess? ads;
    public Button? button;
    public Text? label;

    protected override void Update()
    {
        if (button is null || ads is null) return;
        var state = ads.State;
        bool show = chatgpt?.dateTimer == true && state != GoogleAdsProcess.WatchState.Hidden;
        if (button.Active != show) button.SetActive(show);
        if (!show) return;
        button.Interactable = state == GoogleAdsProcess.WatchState.Ready;
        if (label is not null) label.Content = state == GoogleAdsProcess.WatchState.Loading ? "…" : "+" + ads.rewardQuestions;
    }
}
