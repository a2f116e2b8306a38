using System.Collections;
using System.Globalization;
using System.Text.Json;
using Vexa.App.Service;
using Vexa.Platform.Web;

namespace Vexa.App.Assistant;

/// <summary>The reward credit of a rewarded advertisement, and what the rewards hear of the allowance gate.</summary>
public partial class ChatGPT
{
    /// <summary>A question met an allowance of 0; the time the allowance refills.</summary>
    public event Action<DateTime>? OutOfQuestions;

    /// <summary>An allowance reply other than 0; true when it came from a refresh rather than a question's own gate.</summary>
    public event Action<int, bool>? QuestionsArrived;

    /// <summary>An advertisement's credit was answered: questions credited, and the service's reason when it credited none or fewer.</summary>
    public event Action<int, string?>? QuestionsCredited;

    /// <summary>An advertisement's credit could not be made (the service was not reached or refused).</summary>
    public event Action? CreditFailed;

    private void RaiseOutOfQuestions(DateTime refill) => OutOfQuestions?.Invoke(refill);

    private void RaiseQuestionsArrived(int allowance, bool fromRefresh) => QuestionsArrived?.Invoke(allowance, fromRefresh);

    /// <summary>Asks the service to credit a rewarded advertisement's questions, then refreshes the allowance.</summary>
    public IEnumerator BuyQuestionAddWatch(int rewardamount)
    {
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedRead, "openAi/addwatch/",
            rewardamount.ToString(CultureInfo.InvariantCulture), m_Access_Token);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            CreditFailed?.Invoke();
            yield break;
        }
        Host.Log.Info("soru ekledim");
        Data? data;
        try { data = ServiceJson.Read<Root>(request.Text).data; }
        catch (ServiceReplyException e)
        {
            Host.Log.Info(e.Message);
            data = null;
        }
        if (data is null)
        {
            // The service accepted the credit without saying how much: the amount asked stands, and the
            // allowance read again shows what it is now.
            QuestionsCredited?.Invoke(rewardamount, null);
            StartRoutine(GetQuota(true));
            yield break;
        }
        if (totalQuestionNumber is not null) totalQuestionNumber.Content = data.userOpenAiLimit.ToString(CultureInfo.InvariantCulture);
        var (credited, reason) = ReadCredit(request.Text, rewardamount);
        if (reason is not null) Host.Log.Info("Advertisement credit: " + reason);
        QuestionsCredited?.Invoke(credited, reason);
        StartRoutine(GetQuota(true));
    }

    // The service says how much it credited and why not more; an older service says nothing, and the amount asked stands.
    private static (int Credited, string? Reason) ReadCredit(string json, int asked)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.Object) return (asked, null);
            int credited = d.TryGetProperty("credited", out var c) && c.TryGetInt32(out var n) ? n : asked;
            string? reason = d.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            return (credited, string.IsNullOrWhiteSpace(reason) ? null : reason);
        }
        catch (JsonException)
        {
            return (asked, null);
        }
    }

    /// <summary>Sends a question that waited for questions to arrive, with its indicator back in the chat.</summary>
    public void SendWaitingQuestion(string question)
    {
        if (string.IsNullOrEmpty(question)) return;
        userInput = question;
        _pendingWithoutIndicator = false;
        chat?.AddThinking();
        StartRoutine(GetQuota(false));
    }
}
