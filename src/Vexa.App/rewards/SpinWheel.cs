using System.Collections;
using System.Globalization;
using Vexa.App.Assistant;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Animation;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Rewards;

/// <summary>
/// The daily prize wheel: asks the service for a turn, spins the physical wheel so that it comes
/// to rest in the sector of the prize the service drew, shows the prize, and counts down to the
/// next allowed turn.
/// </summary>
public class SpinWheel : Component
{
    public const string SpinButtonParameter = "SpinButton";
    public const float SpinUpSeconds = 3f;

    /// <summary>Tuned with the spin-up table at the 0.02 s step, without drag: every prize rests within 5° of its sector's centre.</summary>
    public const float DefaultStopPower = 537f;

    public float RotatePower = 360f;
    public float StopPower = DefaultStopPower;
    public float timer;
    public bool stop;
    public int prize;
    public int probability;
    public string? lastwheelturn;
    public DateTime lastspinDate;
    public DateTime canspinDate;
    public DateTime currentDate;
    public TimeSpan timeDifference;
    public string? time;
    public bool dateTimer;

    // Supplied by the scene.
    public UIElement? wheel;
    public RigidBody2D? rbody;
    public AudioSource? buttonSound;
    public AudioSource? winSound;
    public Animator? animator;
    public ChatGPT? chatgpt;
    public UIElement? Reward;
    public UIElement? NoSpinLeft;
    public Text? reward;
    public Text? spinTimer;
    public Text? notice;
    public Button? spinButton;
    public Button? close;

    /// <summary>A turn is under way: from the tap until the reward is shown or the turn failed.</summary>
    public bool Busy { get; private set; }

    /// <summary>Whether a turn may be asked now, as far as the app knows (the service decides).</summary>
    public bool CanSpinNow => !dateTimer || currentDate >= canspinDate;

    protected override void Start()
    {
        spinButton?.SetActive(true);
        rbody = wheel?.GetComponent<RigidBody2D>() ?? rbody;
        currentDate = Host.Clock.Now;
        StartRoutine(GetLastSpinWhenSignedIn());
    }

    // The controller signs in again at scene start; asking before its token exists could only fail.
    private IEnumerator GetLastSpinWhenSignedIn()
    {
        yield return Wait.Until(() => !string.IsNullOrEmpty(chatgpt?.m_Access_Token));
        yield return GetLastSpin();
    }

    public IEnumerator GetLastSpin()
    {
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedRead, "wheel/", null, chatgpt?.m_Access_Token);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            yield break;
        }
        Data? data;
        try { data = ServiceJson.Read<Root>(request.Text).data; }
        catch (ServiceReplyException e)
        {
            Host.Log.Info(e.Message);
            yield break;
        }
        if (!TryReadTime(data?.lastWheelTurn, out var last))
        {
            Host.Log.Info("The last wheel turn could not be read: \"" + data?.lastWheelTurn + "\"");
            yield break;
        }
        lastwheelturn = data!.lastWheelTurn;
        lastspinDate = last;
        if (!dateTimer) canspinDate = lastspinDate.AddDays(1);
        dateTimer = true;
        Host.Log.Info("Last Wheel turn Date = " + lastspinDate.ToString(CultureInfo.CurrentCulture));
        Host.Log.Info("Can Spin Date = " + canspinDate.ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>A time with a zone (such as UTC) is turned into local time, since the countdown compares it with the local clock.</summary>
    public static bool TryReadTime(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal, out var parsed)) return false;
        local = parsed.LocalDateTime;
        return true;
    }

    public void SpintheWheel()
    {
        if (Busy) return;
        Busy = true;
        if (spinButton is not null) spinButton.Interactable = false;
        if (close is not null) close.Interactable = false;
        animator?.SetBool(SpinButtonParameter, false);
        NoSpinLeft?.SetActive(false);
        if (notice is not null) notice.Content = "";
        StartRoutine(TurntheWheel());
    }

    public IEnumerator TurntheWheel()
    {
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedRead, "wheel/turn", null, chatgpt?.m_Access_Token);
        yield return request.Send();
        // The allowance is refreshed through the controller, so a running refill countdown ends with it.
        chatgpt?.StartRoutine(chatgpt.GetQuota(true));
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            Refused(request.StatusCode == 409);
            yield break;
        }
        Host.Log.Info("Spun");
        Price? price;
        try { price = ServiceJson.Read<Root>(request.Text).data?.price; }
        catch (ServiceReplyException e)
        {
            Host.Log.Info(e.Message);
            price = null;
        }
        if (price is null)
        {
            Host.Log.Info("The wheel's reply names no prize.");
            Refused(false);
            yield break;
        }
        prize = price.price;
        probability = price.probability;
        // The turn is used now: the panel tells when the next one is once the prize is shown.
        var now = Host.Clock.Now;
        lastspinDate = now;
        canspinDate = now.AddDays(1);
        dateTimer = true;
        WheelConfig();
        Host.Log.Info("Going to win Prize = " + prize + " with (%" + probability + ")");
    }

    // Only the service's refusal means the day's turn is used; any other failure keeps the button for another try.
    private void Refused(bool noTurnLeft)
    {
        Busy = false;
        if (spinButton is not null) spinButton.Interactable = true;
        if (close is not null) close.Interactable = true;
        animator?.SetBool(SpinButtonParameter, true);
        if (noTurnLeft)
        {
            NoSpinLeft?.SetActive(true);
            spinButton?.SetActive(false);
            if (!dateTimer) StartRoutine(GetLastSpin());
        }
        else if (notice is not null)
        {
            notice.Content = Texts.WheelUnreachable.In(Host);
        }
    }

    public void WheelConfig()
    {
        if (rbody is not null)
        {
            rbody.AngularVelocity = 0;
            rbody.Rotation = 0;
        }
        buttonSound?.Stop();
        buttonSound?.Play();
        if (PrizeTable.RotatePower.TryGetValue(prize, out var power)) RotatePower = power;
        stop = false;
        timer = SpinUpSeconds;
    }

    protected override void FixedUpdate()
    {
        if (rbody is null) return;
        float h = Time.FixedDeltaTime;
        if (timer > 0)
        {
            rbody.AngularVelocity += RotatePower * h;
            timer -= h;
            // 3 s is not a whole number of float steps; a remainder below a microsecond counts as done.
            if (timer <= 1e-4f)
            {
                timer = 0;
                stop = true;
            }
        }
        else if (stop)
        {
            float w = rbody.AngularVelocity;
            if (w > 0)
            {
                rbody.AngularVelocity = Math.Clamp(w - StopPower * h, 0, RotatePower);
            }
            else
            {
                GetReward();
                stop = false;
            }
        }
    }

    public void GetReward()
    {
        if (rbody is null) return;
        float angle = rbody.Rotation;
        Host.Log.Info("Wheel stopped at " + angle.ToString("0.0", CultureInfo.InvariantCulture));
        int stoppedIn = PrizeTable.SectorOf(angle);
        int target = PrizeTable.SectorOfPrize(prize);
        if (target < 0)
        {
            // The service's prize is credited and shown as it said; the wheel points at what comes closest.
            target = PrizeTable.NearestSector(prize);
            Host.Log.Info($"The prize {prize} is not on the wheel; it rests on the nearest sector, {PrizeTable.Prizes[target]}");
        }
        else if (target != stoppedIn)
        {
            // The service's prize is what is credited, so the wheel is shown resting on it.
            Host.Log.Info($"The wheel stopped on {PrizeTable.Prizes[stoppedIn]} but the prize is {prize}");
        }
        rbody.AngularVelocity = 0;
        rbody.Rotation = PrizeTable.RestAngle(target);
        if (reward is not null) reward.Content = Texts.PrizeWon.Format(Host, prize);
        Reward?.SetActive(true);
        winSound?.Stop();
        winSound?.Play();
        if (spinButton is not null)
        {
            spinButton.Interactable = true;
            spinButton.SetActive(false);
        }
        animator?.SetBool(SpinButtonParameter, true);
        if (close is not null) close.Interactable = true;
        Busy = false;
    }

    protected override void Update()
    {
        currentDate = Host.Clock.Now;
        if (!dateTimer) return;
        if (currentDate >= canspinDate)
        {
            dateTimer = false;
            // The day is over: the next turn is offered again instead of a countdown at zero.
            if (spinTimer is not null) spinTimer.Content = "";
            NoSpinLeft?.SetActive(false);
            if (!Busy && Reward?.Active != true) spinButton?.SetActive(true);
            return;
        }
        timeDifference = canspinDate - currentDate;
        time = ChatGPT.CountdownText(timeDifference);
        // While the wheel turns it does not say yet that the day's turn is gone; the prize comes first.
        if (spinTimer is not null) spinTimer.Content = Busy ? "" : Texts.WheelCountdown.Format(Host, time);
    }

    /// <summary>Closes the reward card; the wheel panel stays with its countdown.</summary>
    public void CloseReward() => Reward?.SetActive(false);
}
