using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vexa.App.Assistant;
using Vexa.App.Scenes;
using Vexa.App.Service;
using Vexa.Platform;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Shell;

/// <summary>
/// Offers Vexa's local models when the built-in service manages them and a part is missing: once
/// by itself, and whenever the menu asks. Download shows the service's progress, Cancel keeps what
/// was fetched, a download the user wanted resumes at the next start, and a failure says why with
/// Try again. A language-model server on this machine is the other choice. A service that does not
/// manage models (a standalone one, <c>--api</c>) answers 404: then there is no card and no menu row.
/// </summary>
public sealed class ModelCard : Component
{
    public const string OfferedKey = "models.offered";
    public const string WantedKey = "models.wanted";
    public const double PollSeconds = 0.5;
    public const double RetryCheckSeconds = 15;
    public const double OfferDelay = 1.5;

    public enum View { Hidden, Offer, Downloading, Cancelled, Failed, Done }

    public ChatGPT? controller;

    // Supplied by the scene.
    public UIElement? dialog;
    public Image? card;
    public UIElement? menuRow;
    public UIElement? menuLayer;
    public readonly List<PartRow> rows = [];
    public Text? space;
    public UIElement? serverBox;
    public Text? serverTitle;
    public UIElement? offerActions, progressBox, messageBox;
    public Text? percent, speed, progressDetail, message;
    public Image? barTrack;
    public UIElement? barFill;
    public Button? messageIcon;
    public Button? primary, secondary, hide;
    public Text? primaryLabel, secondaryLabel;

    /// <summary>One part's row: its icon tile, the line under its name, and the mark shown when it is present.</summary>
    public sealed record PartRow(string Part, Text Name, Text Detail, UIElement Ready);

    private bool _asked, _asking, _polling;
    private double _nextCheck;
    private string? _serverName;

    /// <summary>The service manages models (known after its first answer); null until then.</summary>
    public bool? Managed { get; private set; }

    public ModelStatus? Status { get; private set; }
    public View Showing { get; private set; } = View.Hidden;

    protected override void Update()
    {
        if (!_asked && !_asking && controller?.m_Access_Token is not null && Time.SinceStart >= _nextCheck)
            StartRoutine(FirstCheck());
        // The menu row follows the menu, and only where there are models to manage.
        if (menuRow is not null)
        {
            bool show = Managed == true && (menuLayer?.Active ?? false);
            if (menuRow.Active != show) menuRow.SetActive(show);
        }
    }

    private IEnumerator FirstCheck()
    {
        _asking = true;
        try
        {
            using var request = Request(RequestKind.AuthorisedRead, "models");
            yield return request.Send();
            if (request.StatusCode == 404)
            {
                _asked = true;
                Managed = false;
                Host.Log.Info("The service does not manage local models; the model card is not offered.");
                yield break;
            }
            if (!TryRead(request, out var status))
            {
                // Asked again later: the service may still be starting.
                _nextCheck = Time.SinceStart + RetryCheckSeconds;
                yield break;
            }
            _asked = true;
            Managed = true;
            Status = status;
            var prefs = Host.Preferences;
            if (status.State == ModelStatus.Downloading)
            {
                Show(View.Downloading);
                StartPolling();
            }
            else if (status.Missing && prefs.GetInt(WantedKey, 0) == 1)
            {
                Host.Log.Info("The model download wanted last time continues.");
                StartRoutine(Post("models/download", null, View.Downloading));
            }
            else if (status.Missing && prefs.GetInt(OfferedKey, 0) == 0)
                StartRoutine(OfferWhenFree());
        }
        finally
        {
            _asking = false;
        }
    }

    /// <summary>A moment after the scene is up and never over the first-run tutorial: it has the user's attention first.</summary>
    private IEnumerator OfferWhenFree()
    {
        var templates = Scene.FindComponent<CompanyTemplates>();
        bool Busy() => Host.Preferences.GetInt(CompanyTemplates.FirstTimeKey) == 1 || templates?.Tutorial is { Active: true };
        do
        {
            yield return Wait.Seconds(OfferDelay);
        }
        while (Busy());
        if (Showing != View.Hidden) yield break;
        Host.Preferences.SetInt(OfferedKey, 1);
        Show(View.Offer);
    }

    /// <summary>The menu's row: the card as things stand now.</summary>
    public void OpenFromMenu()
    {
        menuLayer?.SetActive(false);
        StartRoutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        using var request = Request(RequestKind.AuthorisedRead, "models");
        yield return request.Send();
        if (!TryRead(request, out var status))
        {
            Status ??= new ModelStatus([], ModelStatus.Failed, null, null, 0, null);
            ShowMessage(View.Failed, Texts.ModelsServiceFailed.In(Host), retryRefresh: true);
            yield break;
        }
        Status = status;
        Show(ViewOf(status));
        if (status.State == ModelStatus.Downloading) StartPolling();
    }

    private static View ViewOf(ModelStatus s) => s.State switch
    {
        ModelStatus.Downloading => View.Downloading,
        ModelStatus.Failed when s.Missing => View.Failed,
        ModelStatus.Cancelled when s.Missing => View.Cancelled,
        _ => s.Missing ? View.Offer : View.Done,
    };

    public void Download()
    {
        Host.Preferences.SetInt(WantedKey, 1);
        StartRoutine(Post("models/download", null, View.Downloading));
    }

    public void Cancel()
    {
        Host.Preferences.SetInt(WantedKey, 0);
        StartRoutine(Post("models/cancel", null, View.Cancelled));
    }

    public void UseServer()
    {
        if (Status?.LocalServer is not { } server) return;
        _serverName = server.Name;
        Host.Preferences.SetInt(WantedKey, 0);
        StartRoutine(Post("models/use-server", ServerBody(server.Url), View.Done));
    }

    /// <summary>Not now, Great, or the hide control: the card goes; a download goes on behind it.</summary>
    public void Close()
    {
        Showing = View.Hidden;
        dialog?.SetActive(false);
    }

    private void Primary()
    {
        switch (Showing)
        {
            case View.Failed when _retryRefresh: _retryRefresh = false; StartRoutine(Refresh()); break;
            case View.Offer or View.Cancelled or View.Failed: Download(); break;
            case View.Downloading: Cancel(); break;
            default: Close(); break;
        }
    }

    private bool _retryRefresh;

    private IEnumerator Post(string path, byte[]? body, View expected)
    {
        using var request = Request(RequestKind.AuthorisedJsonPost, path, body ?? []);
        if (expected == View.Downloading) Show(View.Downloading);
        yield return request.Send();
        if (!TryRead(request, out var status))
        {
            ShowMessage(View.Failed, FailureText(request), retryRefresh: false);
            yield break;
        }
        Status = status;
        var view = expected == View.Done && path.EndsWith("use-server", StringComparison.Ordinal) ? View.Done : ViewOf(status);
        Show(view);
        if (status.State == ModelStatus.Downloading) StartPolling();
    }

    private void StartPolling()
    {
        if (_polling) return;
        StartRoutine(Poll());
    }

    /// <summary>While the service downloads: its progress twice a second, until it ends one way or another.</summary>
    private IEnumerator Poll()
    {
        _polling = true;
        try
        {
            while (true)
            {
                yield return Wait.Seconds(PollSeconds);
                using var request = Request(RequestKind.AuthorisedRead, "models");
                yield return request.Send();
                if (!TryRead(request, out var status)) continue;
                Status = status;
                if (status.State == ModelStatus.Downloading)
                {
                    if (Showing == View.Downloading) Show(View.Downloading);
                    continue;
                }
                if (status.State == ModelStatus.Done || !status.Missing)
                {
                    Host.Preferences.SetInt(WantedKey, 0);
                    Host.Log.Info("The models are downloaded; the service uses them now.");
                    // Said even when the card was put aside during the download.
                    Show(View.Done);
                }
                else if (Showing != View.Hidden) Show(ViewOf(status));
                yield break;
            }
        }
        finally
        {
            _polling = false;
        }
    }

    private ServiceRequest Request(RequestKind kind, string path, byte[]? body = null) =>
        ServiceRequest.Create(Host, kind, path, null, controller?.m_Access_Token, body);

    private bool TryRead(ServiceRequest request, out ModelStatus status)
    {
        status = null!;
        if (!request.Succeeded)
        {
            Host.Log.Info("Models: " + (request.Error ?? "the request failed"));
            return false;
        }
        try
        {
            status = ModelStatus.Parse(request.Text);
            return true;
        }
        catch (ServiceReplyException e)
        {
            Host.Log.Info(e.Message);
            return false;
        }
    }

    private string FailureText(ServiceRequest request)
    {
        if (request.StatusCode == 0) return Texts.ChatFailedOffline.In(Host);
        try
        {
            using var doc = JsonDocument.Parse(request.Text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("message", out var m)
                && m.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(m.GetString()))
                return m.GetString()!;
        }
        catch (JsonException) { }
        return Texts.ModelsServiceFailed.In(Host);
    }

    private static byte[] ServerBody(string url)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("url", url);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // ---- the card's look for each state ----

    private void Show(View view)
    {
        if (view != View.Failed) _retryRefresh = false;
        Showing = view;
        dialog?.SetActive(true);
        var s = Status;
        FillParts(s);
        bool offer = view is View.Offer;
        serverBox?.SetActive(offer && s?.LocalServer is not null);
        if (offer && s?.LocalServer is { } server && serverTitle is not null) serverTitle.Content = Texts.ModelsServer.Format(Host, server.Name);
        offerActions?.SetActive(true);
        progressBox?.SetActive(view == View.Downloading);
        hide?.SetActive(view == View.Downloading);
        secondary?.SetActive(view is View.Offer or View.Cancelled or View.Failed);
        switch (view)
        {
            case View.Offer:
                messageBox?.SetActive(false);
                Labels(Texts.ModelsDownload, Texts.ModelsNotNow);
                break;
            case View.Downloading:
                messageBox?.SetActive(false);
                Labels(Texts.ModelsCancel, null);
                FillProgress(s?.Progress);
                break;
            case View.Cancelled:
                Message("pause", Theme.Accent, Texts.ModelsCancelled.In(Host));
                Labels(Texts.ModelsContinue, Texts.ModelsNotNow);
                break;
            case View.Failed:
                Message("alert", Theme.Danger, ErrorText(s?.Error));
                Labels(Texts.ModelsTryAgain, Texts.ModelsNotNow);
                break;
            case View.Done:
                Message("check", Theme.Success, _serverName is { } name ? Texts.ModelsUsingServer.Format(Host, name) : Texts.ModelsDone.In(Host));
                Labels(Texts.ModelsClose, null);
                break;
        }
        Layout(view);
    }

    private void ShowMessage(View view, string text, bool retryRefresh)
    {
        _retryRefresh = retryRefresh;
        Show(view);
        if (message is not null) message.Content = text;
    }

    private void Message(string icon, Color color, string text)
    {
        messageBox?.SetActive(true);
        if (messageIcon is not null)
        {
            messageIcon.Icon = icon;
            messageIcon.IconColor = color;
        }
        if (message is not null) message.Content = text;
    }

    private void Labels(Phrase first, Phrase? second)
    {
        if (primaryLabel is not null) primaryLabel.Content = first.In(Host);
        if (secondaryLabel is not null && second is not null) secondaryLabel.Content = second.In(Host);
        if (primary is not null) primary.Color = Showing == View.Downloading ? Theme.SurfaceMuted : Theme.Primary;
        if (primaryLabel is not null) primaryLabel.Color = Showing == View.Downloading ? Theme.Danger : Theme.TextOnPrimary;
    }

    /// <summary>The card's height and where the actions stand depend on what it shows.</summary>
    private void Layout(View view)
    {
        if (card is null || offerActions is null) return;
        float y = Theme.Models.StateTop;
        if (serverBox is { Active: true }) y += Theme.Models.ServerHeight + Theme.Gap;
        if (progressBox is { Active: true }) y += Theme.Models.ProgressHeight + Theme.Gap;
        if (messageBox is { Active: true }) y += Theme.Models.MessageHeight + Theme.Gap;
        offerActions.Rect.AnchoredPosition = new System.Numerics.Vector2(Theme.Models.Padding, y);
        float actions = Theme.Models.ButtonHeight + (secondary is { Active: true } ? Theme.Models.SecondaryHeight + 8 : 0);
        card.Rect.SizeDelta = new System.Numerics.Vector2(Theme.Models.Width, y + actions + Theme.Models.Padding);
        if (messageBox is not null)
            messageBox.Rect.AnchoredPosition = new System.Numerics.Vector2(Theme.Models.Padding,
                Theme.Models.StateTop + (serverBox is { Active: true } ? Theme.Models.ServerHeight + Theme.Gap : 0));
    }

    private void FillParts(ModelStatus? s)
    {
        foreach (var row in rows)
        {
            var entries = s?.Parts.Where(p => p.Part == row.Part).ToList() ?? [];
            row.Ready.SetActive(entries.Count > 0 && entries.All(p => p.Present));
            row.Detail.Content = Detail(entries);
            row.Detail.Color = entries.Any(p => p.Problem != "") ? Theme.Danger : Theme.TextSecondary;
        }
        if (space is null || s is null) return;
        long missing = s.MissingBytes;
        if (!s.Missing) space.Content = Texts.ModelsAllPresent.Format(Host, Size(s.FreeBytes));
        else if (s.FreeBytes > 0 && missing > s.FreeBytes) space.Content = Texts.ModelsNoSpace.Format(Host, Size(missing), Size(s.FreeBytes));
        else space.Content = Texts.ModelsSpace.Format(Host, Size(missing), Size(s.FreeBytes));
        space.Color = s.Missing && s.FreeBytes > 0 && missing > s.FreeBytes ? Theme.Danger : Theme.TextSecondary;
    }

    /// <summary>What the part's models are and their size, then their licences, or what is wrong with a file here.</summary>
    private string Detail(List<ModelPartInfo> entries)
    {
        if (entries.Count == 0) return "";
        var what = string.Join(", ", entries.Select(p => p.Name).Where(n => n != ""));
        long size = entries.Sum(p => Math.Max(0, p.SizeBytes));
        var first = string.Join(" · ", new[] { what, size > 0 ? Size(size) : "" }.Where(t => t != ""));
        var problems = entries.Select(p => p.Problem).Where(t => t != "").Distinct().ToList();
        var second = problems.Count > 0 ? string.Join(" ", problems) : string.Join("; ", entries.Select(p => p.Licence).Where(t => t != "").Distinct());
        return second == "" ? first : first + "\n" + second;
    }

    private void FillProgress(ModelProgress? p)
    {
        double f = p?.Fraction ?? 0;
        if (percent is not null) percent.Content = p is null || p.TotalBytes <= 0 ? Texts.ModelsStarting.In(Host)
            : ((int)Math.Floor(f * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        if (speed is not null) speed.Content = p is { BytesPerSecond: > 0 } ? Texts.ModelsSpeed.Format(Host, Size((long)p.BytesPerSecond)) : "";
        if (progressDetail is not null)
        {
            var text = new StringBuilder();
            if (p is { TotalBytes: > 0 }) text.Append(Texts.ModelsProgress.Format(Host, Size(p.ReceivedBytes), Size(p.TotalBytes)));
            if (p is { SecondsLeft: > 0, BytesPerSecond: > 0 }) text.Append(" · ").Append(TimeLeft(p.SecondsLeft));
            progressDetail.Content = text.ToString();
        }
        if (barTrack is not null && barFill is not null)
        {
            float w = barTrack.Rect.SizeDelta.X, h = barTrack.Rect.SizeDelta.Y;
            // Never thinner than its height, so the rounded end stays round at 0 %.
            barFill.Rect.SizeDelta = new System.Numerics.Vector2(MathF.Max(h, (float)(w * f)), h);
        }
    }

    public string TimeLeft(double seconds) => seconds < 90
        ? Texts.ModelsSecondsLeft.Format(Host, (int)Math.Ceiling(seconds))
        : Texts.ModelsMinutesLeft.Format(Host, (int)Math.Round(seconds / 60));

    private string ErrorText(ModelError? e)
    {
        var phrase = e?.Code switch
        {
            "no_connection" => Texts.ModelsNoConnection,
            "disk_full" => Texts.ModelsDiskFull,
            "checksum" => Texts.ModelsChecksum,
            "hub_refused" => Texts.ModelsHubRefused,
            "offline" => Texts.ModelsOffline,
            _ => null,
        };
        if (phrase is null) return string.IsNullOrWhiteSpace(e?.Message) ? Texts.ModelsFailed.In(Host) : e!.Message;
        // The hub's own words say which file and why; the other codes say it all.
        return e!.Code == "hub_refused" && !string.IsNullOrWhiteSpace(e.Message) ? phrase.In(Host) + " " + e.Message : phrase.In(Host);
    }

    /// <summary>Sizes as people read them: MB below a gigabyte, GB with one decimal above, in the display language's digits.</summary>
    public string Size(long bytes)
    {
        var culture = Texts.IsTurkish(Host.Preferences) ? CultureInfo.GetCultureInfo("tr-TR") : CultureInfo.InvariantCulture;
        const double mb = 1000 * 1000, gb = 1000 * mb;
        if (bytes >= gb) return (bytes / gb).ToString("0.0", culture) + " GB";
        if (bytes >= 10 * mb) return Math.Round(bytes / mb).ToString("0", culture) + " MB";
        if (bytes >= mb / 10) return (bytes / mb).ToString("0.0", culture) + " MB";
        return Math.Max(0, bytes / 1000).ToString("0", culture) + " kB";
    }

    internal void Wire()
    {
        primary?.OnClick.AddListener(Primary);
        secondary?.OnClick.AddListener(Close);
        hide?.OnClick.AddListener(Close);
    }
}
