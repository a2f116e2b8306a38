using System.Collections;
using System.Globalization;
using Vexa.App.Assistant;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Animation;
using Vexa.Platform.Audio;
using Vexa.Platform.Physics;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Rewards;

/// <summary>
/// The daily prize wheel: asks the service for a turn, gives the wheel one strong push and lets it
/// slow down over a few seconds so that it comes to rest in the sector of the prize the service
/// drew, shows the prize, and counts down to the next allowed turn.
/// </summary>
public class SpinWheel : Component
{
    public const string SpinButtonParameter = "SpinButton";

    /// <summary>The push: the wheel reaches its top speed this quickly.</summary>
    public const float PushSeconds = 0.15f;

    /// <summary>The slow-down after the push, from top speed to rest.</summary>
    public const float SlowDownSeconds = 3.5f;

    /// <summary>Whole turns before the wheel settles on its sector.</summary>
    public const int Turns = 5;

    /// <summary>Seconds since the push began; negative while the wheel is not turning.</summary>
    public float timer = -1;

    /// <summary>How far this turn takes the wheel, in degrees, and its top speed in degrees per second.</summary>
    public float travel;
    public float topSpeed;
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
        // A turn taken in this session is newer than what an earlier reply said.
        if (dateTimer && last < lastspinDate) yield break;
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

    /// <summary>
    /// The allowance is refreshed through the controller, so a running refill countdown ends with it.
    /// After a win that is when the prize is shown: a counter that jumped as the wheel started would give it away.
    /// </summary>
    private void RefreshAllowance() => chatgpt?.StartRoutine(chatgpt.GetQuota(true));

    // Only the service's refusal means the day's turn is used; any other failure keeps the button for another try.
    private void Refused(bool noTurnLeft)
    {
        RefreshAllowance();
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

    /// <summary>Plans the turn: from rest, whole turns and on to the prize's sector (a prize outside the table lands on the nearest in value).</summary>
    public void WheelConfig()
    {
        if (rbody is not null)
        {
            rbody.AngularVelocity = 0;
            rbody.Rotation = 0;
        }
        buttonSound?.Stop();
        buttonSound?.Play();
        int sector = PrizeTable.SectorOfPrize(prize);
        if (sector < 0) sector = PrizeTable.NearestSector(prize);
        travel = Turns * 360f + PrizeTable.RestAngle(sector);
        // The push ramps the speed up linearly, the slow-down brings it to rest as (1 - t/T)²: the
        // areas under the two, PushSeconds / 2 and SlowDownSeconds / 3, make up the travel.
        topSpeed = travel / (PushSeconds / 2 + SlowDownSeconds / 3);
        timer = 0;
    }

    /// <summary>Where the planned turn has the wheel after <paramref name="t"/> seconds, in degrees.</summary>
    public float PlannedAngle(float t)
    {
        if (t <= 0) return 0;
        if (t < PushSeconds) return topSpeed * t * t / (2 * PushSeconds);
        float s = Math.Min(t - PushSeconds, SlowDownSeconds);
        float left = 1 - s / SlowDownSeconds;
        return topSpeed * PushSeconds / 2 + topSpeed * SlowDownSeconds / 3 * (1 - left * left * left);
    }

    protected override void FixedUpdate()
    {
        if (rbody is null || timer < 0) return;
        float h = Time.FixedDeltaTime;
        float planned = PlannedAngle(timer);
        timer += h;
        // The speed for this step takes the wheel to where the plan has it at the step's end, so
        // the body's drag and the step size never move the sector it lands on. The body reports
        // its angle within one turn; the lag behind the plan is taken the short way round.
        float next = PlannedAngle(timer);
        float lag = (RigidBody2D.Normalise(planned) - rbody.Rotation + 540f) % 360f - 180f;
        rbody.AngularVelocity = Math.Max(0, (next - planned + lag) / h);
        if (timer >= PushSeconds + SlowDownSeconds)
        {
            timer = -1;
            rbody.AngularVelocity = 0;
            rbody.Rotation = next;
            GetReward();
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
        RefreshAllowance();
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
            if (!Busy && spinButton is not null) spinButton.Interactable = true;
            return;
        }
        // The day's turn is used: SPIN shows it cannot be pressed, beside the countdown.
        if (!Busy && spinButton is { Interactable: true }) spinButton.Interactable = false;
        timeDifference = canspinDate - currentDate;
        time = ChatGPT.CountdownText(timeDifference);
        // While the wheel turns it does not say yet that the day's turn is gone; the prize comes first.
        if (spinTimer is not null) spinTimer.Content = Busy ? "" : Texts.WheelCountdown.Format(Host, time);
    }

    /// <summary>
    /// The panel opened: the service says again when the last turn was, so a turn used elsewhere
    /// or before a restart shows at once instead of as a refusal after a tap.
    /// </summary>
    public void Opened()
    {
        if (Busy) return;
        StartRoutine(GetLastSpin());
    }

    /// <summary>Closes the reward card; the wheel panel stays with its countdown.</summary>
    public void CloseReward() => Reward?.SetActive(false);
}
