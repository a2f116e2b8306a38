using System.Collections;
using Vexa.App.Account;
using Vexa.App.Service;
using Vexa.Platform;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Shell;

/// <summary>
/// The version gate: asks the service for the lowest version allowed to run. An older build shows
/// the update panel and goes no further; a current one hands over to automatic sign-in.
/// </summary>
public class GetVersion : Component
{
    public const string VersionPath = "appVersion/com.CorvantaTech.VexaAi";
    public const string CheckFailed = "Vexa could not check for updates. Please try again.";
    public const string CannotReach = "Cannot reach the service. Check your connection.";
    public const string Checking = "Checking for updates…";

    public UIElement updatePanel = null!;
    public Button updateButton = null!;
    public Login login = null!;

    /// <summary>Shown while the gate waits for its answer (the loading screen), when the scene has one.</summary>
    public UIElement? waitingScreen;
    public Text? waitingCaption;

    /// <summary>Shown when the gate ends without a decision, with the reason and a retry button.</summary>
    public UIElement? undecidedPanel;
    public Text? undecidedText;
    public Button? retryButton;

    private bool _checking;

    protected override void Start()
    {
        updateButton.OnClick.AddListener(OpenApplicationUrlGoogle);
        retryButton?.OnClick.AddListener(Retry);
        CheckVersion();
    }

    /// <summary>Runs the gate again after it ended without a decision.</summary>
    public void Retry()
    {
        if (_checking) return;
        undecidedPanel?.SetActive(false);
        CheckVersion();
    }

    private void CheckVersion()
    {
        _checking = true;
        if (waitingCaption is not null) waitingCaption.Content = Texts.ShellChecking.In(Host);
        waitingScreen?.SetActive(true);
        StartRoutine(Version_Get());
    }

    public IEnumerator Version_Get()
    {
        using var r = ServiceRequest.Create(Host, RequestKind.AnonymousReadTyped, VersionPath);
        yield return r.Send();
        _checking = false;

        if (!r.Succeeded)
        {
            Host.Log.Info(r.Error ?? "Version request failed");
            Undecided(r.StatusCode == 0 ? Texts.Unreachable : Texts.ShellCheckFailed);
            yield break;
        }

        Service.Version reply;
        try
        {
            reply = ServiceJson.Read<Service.Version>(r.Text);
        }
        catch (ServiceReplyException e)
        {
            Host.Log.Info(e.Message);
            Undecided(Texts.ShellCheckFailed);
            yield break;
        }

        var minimum = reply.data?.app?.minimumVersion;
        if (minimum is null)
        {
            Host.Log.Info("The version reply lacks data.app.minimumVersion");
            Undecided(Texts.ShellCheckFailed);
            yield break;
        }
        VersionChecker(minimum);
    }

    public void VersionChecker(string versionNumber)
    {
        if (!VersionNumber.TryParse(versionNumber, out var minimum))
        {
            Host.Log.Info($"The minimum version \"{versionNumber}\" is not a version number");
            Undecided(Texts.ShellCheckFailed);
            return;
        }
        if (!VersionNumber.TryParse(Host.AppVersion, out var installed))
        {
            Host.Log.Info($"The installed version \"{Host.AppVersion}\" is not a version number");
            Undecided(Texts.ShellCheckFailed);
            return;
        }

        if (installed.CompareTo(minimum) < 0)
        {
            waitingScreen?.SetActive(false);
            updatePanel.SetActive(true);
        }
        else
        {
            updatePanel.SetActive(false);
            login.AutoLoginCheck();
        }

        Host.Log.Info("Current Verison = " + installed.Text);
        Host.Log.Info("Target Verison = " + minimum.Text);
    }

    public void OpenApplicationUrlGoogle()
    {
        var address = AppLinks.StoreListing(Host);
        if (!Host.UrlOpener.Open(address)) Host.Log.Info("The store listing could not be opened: " + address);
    }

    private void Undecided(Phrase message)
    {
        waitingScreen?.SetActive(false);
        if (undecidedText is not null) undecidedText.Content = message.In(Host);
        undecidedPanel?.SetActive(true);
    }
}
