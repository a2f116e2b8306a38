using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vexa.Server.Infrastructure;
using Vexa.Server.Providers;
using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server.Endpoints;

/// <summary>The steps a question goes through, shared by the whole reply and the streamed one: what the
/// provider is asked, its work with the charge given back on failure, the stored turns with the charge
/// settled, the reply and its speech.</summary>
internal static class ConversationSteps
{
    internal static AiResponse Response(string text, string model, TimeProvider clock, int promptTokens = 0) =>
        new("cmpl-" + Company.NewId()[..24], "text_completion", clock.GetUtcNow().ToUnixTimeSeconds(), model,
            [new Choice(text, 0, null, "stop")],
            new Usage(promptTokens, Tokens(text), promptTokens + Tokens(text)));

    private static int Tokens(string s) => Math.Max(1, s.Length / 4);

    internal static Task<string> SpeakAsync(ISpeechProvider speech, string text, ILogger log, CancellationToken ct) => SpeakAsync(speech, text, null, log, ct);

    internal static async Task<string> SpeakAsync(ISpeechProvider speech, string text, string? language, ILogger log, CancellationToken ct) =>
        Convert.ToBase64String(await SpeakWavAsync(speech, text, language, log, ct));

    /// <summary>The text spoken (its markup left out); silence of its length when speech fails.</summary>
    internal static async Task<byte[]> SpeakWavAsync(ISpeechProvider speech, string text, string? language, ILogger log, CancellationToken ct)
    {
        text = Markdown.Plain(text);
        try
        {
            return await speech.SpeakAsync(text, language, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Speech failed ({Error}); answering with silence", e.GetType().Name);
            return Wav.Silence(Math.Clamp(text.Length / 14.0, 0.5, 60));
        }
    }

    /// <summary>The caller's conversation, or a new one with the company's first bot that is stored only
    /// together with its first answer (a refused question leaves nothing behind).</summary>
    internal static async Task<(Conversation Conversation, bool IsNew)> FindOrPlanAsync(string? conversationId, User user, VexaDb db, TimeProvider clock, CancellationToken ct)
    {
        if (!string.IsNullOrEmpty(conversationId))
            return (await db.Conversations.AsNoTracking().FirstOrDefaultAsync(c => c.Id == conversationId && c.UserId == user.Id, ct)
                    ?? throw new ApiException(404, "conversation_not_found", "This conversation does not exist any more. Start a new one."), false);
        var bot = await db.Bots.AsNoTracking().Where(b => b.CompanyId == user.CompanyId).OrderBy(b => b.Position).ThenBy(b => b.CreatedMs).FirstOrDefaultAsync(ct)
                  ?? throw new ApiException(404, "bot_not_found", "Your company has no assistant yet. Ask the operator to add one.");
        return (new Conversation { UserId = user.Id, BotId = bot.Id, CreatedMs = clock.GetUtcNow().ToUnixTimeMilliseconds() }, true);
    }

    /// <summary>Runs the provider's work for a charged question. On any failure, a time-out or the client
    /// going away the charge is given back, so a question is only spent on an answer that is delivered.</summary>
    internal static async Task<T> AnswerOrRefundAsync<T>(AllowanceService allowance, string userId, long charge, TimeSpan timeout,
        ILogger log, string what, Func<CancellationToken, Task<T>> work, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            var result = await work(limit.Token);
            ct.ThrowIfCancellationRequested();
            return result;
        }
        catch (Exception e)
        {
            await allowance.ReleaseAsync(userId, charge);
            var failure = Failure(e, ct, log, what);
            if (ReferenceEquals(failure, e)) throw;
            throw failure;
        }
    }

    /// <summary>Stores the answer and settles its charge in one transaction (it runs to the end even if
    /// the client leaves: the answer is made). When storing fails the charge is given back.</summary>
    internal static async Task<T> StoreOrRefundAsync<T>(VexaDb db, AllowanceService allowance, string userId, long charge, Func<Task<T>> store)
    {
        try
        {
            await using var tx = await db.Database.BeginTransactionAsync(CancellationToken.None);
            if (!await allowance.SettleAsync(userId, charge, CancellationToken.None))
                throw allowance.Exhausted((await allowance.GetAsync(userId, CancellationToken.None)).RefillMs);
            var result = await store();
            await tx.CommitAsync(CancellationToken.None);
            return result;
        }
        catch
        {
            db.ChangeTracker.Clear();
            await allowance.ReleaseAsync(userId, charge);
            throw;
        }
    }

    internal static Root Reply(string conversationId, int count, AnswerRequest request, string answer, string model, TimeProvider clock, string audio)
    {
        var promptTokens = Tokens(request.Question) + request.History.Sum(t => Tokens(t.Text));
        return new Root("success", new Data
        {
            conversationId = conversationId, conversationQuestionNumber = count,
            aiResponse = Response(answer, model, clock, promptTokens), audioContent = new AudioContent(audio),
        });
    }

    /// <summary>What the answer provider is asked: the bot, the user, the earlier turns and the conversation's language.</summary>
    /// <remarks>languageCode, the chat's language when the app sends one, stands in for the account's.</remarks>
    internal static async Task<AnswerRequest> RequestAsync(VexaDb db, VexaOptions options, User user, Conversation conversation, bool isNew, string question,
        CancellationToken ct, string? languageCode = null)
    {
        var bot = await db.Bots.AsNoTracking().FirstOrDefaultAsync(b => b.Id == conversation.BotId, ct);
        var history = isNew ? [] : await db.Turns.AsNoTracking().Where(t => t.ConversationId == conversation.Id)
            .OrderByDescending(t => t.Id).Take(options.Conversations.HistoryTurns)
            .Select(t => new AnswerTurn(t.Role, t.Text)).ToListAsync(ct);
        history.Reverse();
        return new AnswerRequest(bot?.Name ?? "Vexa", bot?.Persona ?? "", user.Name, history, question,
            Languages.OfConversation(Languages.IsTag(languageCode) ? languageCode : user.Lang, question, history.Where(t => t.Role == "user").Select(t => t.Text)));
    }

    /// <summary>Stores the question and answer (and the conversation they may open) with the charge settled. A reply
    /// that only says it cannot answer is stored but not counted: its charge is given back.</summary>
    internal static async Task<int> StoreAsync(VexaDb db, AllowanceService allowance, string userId, long charge, Conversation conversation, bool isNew,
        string question, string answer, TimeProvider clock)
    {
        var counted = !BuiltInResponder.IsRefusal(answer);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            return await StoreOrRefundAsync(db, allowance, userId, counted ? charge : 0, async () =>
        {
            if (isNew) db.Conversations.Add(conversation);
            db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "user", Text = question, CreatedMs = now });
            db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "assistant", Text = answer, CreatedMs = now });
            await db.SaveChangesAsync(CancellationToken.None);
            await db.Conversations.Where(c => c.Id == conversation.Id)
                .ExecuteUpdateAsync(s => s.SetProperty(c => c.QuestionCount, c => c.QuestionCount + 1), CancellationToken.None);
            return await db.Conversations.AsNoTracking().Where(c => c.Id == conversation.Id).Select(c => c.QuestionCount).FirstAsync(CancellationToken.None);
        });
        }
        finally
        {
            if (!counted) await allowance.ReleaseAsync(userId, charge);
        }
    }

    /// <summary>The error a failed answer is reported with once its charge is given back.</summary>
    internal static Exception Failure(Exception e, CancellationToken ct, ILogger log, string what)
    {
        if (e is ApiException { Status: not 502 } || ct.IsCancellationRequested) return e;
        if (e is OperationCanceledException)
            return new ApiException(504, "provider_timeout", $"Making the {what} took too long. It was not counted; please try again.");
        log.LogWarning("The {What} provider failed ({Error}); the question was refunded", what, e.GetType().Name);
        return new ApiException(502, "provider_failed", $"The {what} could not be made just now. It was not counted; please try again in a moment.");
    }
}
