using System.Diagnostics;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vexa.Server.Infrastructure;
using Vexa.Server.Providers;
using Vexa.Server.Services;
using Vexa.Server.Storage;
using static Vexa.Server.Endpoints.ConversationSteps;

namespace Vexa.Server.Endpoints;

/// <summary>Conversations: a bot's greeting, a question and its answer (whole or streamed), a picture,
/// and a spoken question turned into text.</summary>
internal static class ConversationEndpoints
{
    public static RouteGroupBuilder MapConversationEndpoints(this RouteGroupBuilder api)
    {
        var conversations = api.MapGroup("/openAi/conversations").SignedIn().RateLimited().WithMetadata(RateBucket.Conversation).WithTags("conversations");
        conversations.MapGet("/start/{botId}", StartAsync).Fails(StatusCodes.Status404NotFound);
        conversations.MapPost("/continue/{conversationId?}", ContinueAsync).ReadsJson<ConversationRequest>()
            .WithDescription("With Accept: text/event-stream the answer comes as server-sent events: text, audio, done (the reply below) or error.")
            .Fails(StatusCodes.Status404NotFound, StatusCodes.Status502BadGateway, StatusCodes.Status503ServiceUnavailable, StatusCodes.Status504GatewayTimeout);
        conversations.MapPost("/draw/{conversationId?}", DrawAsync).ReadsJson<DrawRequest>()
            .Fails(StatusCodes.Status404NotFound, StatusCodes.Status502BadGateway, StatusCodes.Status503ServiceUnavailable, StatusCodes.Status504GatewayTimeout);

        // anonymous, as the app sends it; rate limited with the account operations
        api.MapPost("/openAi/transcribe", TranscriptionEndpoint.TranscribeAsync)
            .RequireRateLimiting("account").RateLimited()
            .WithMetadata(RateBucket.Transcription)
            .WithMetadata(new LargeBody())
            .ReadsJson<TranscribeRequest>()
            .Fails(StatusCodes.Status408RequestTimeout, StatusCodes.Status422UnprocessableEntity, StatusCodes.Status502BadGateway,
                StatusCodes.Status503ServiceUnavailable, StatusCodes.Status504GatewayTimeout)
            .WithTags("conversations");
        return api;
    }

    static async Task<Ok<Root>> StartAsync(string botId, HttpContext ctx, VexaDb db, ISpeechProvider speech, TimeProvider clock,
        IAnswerProvider answers, ILoggerFactory logs, CancellationToken ct)
    {
        var user = await ApiEndpoints.LoadUserAsync(ctx, db, ct);
        var bot = await db.Bots.AsNoTracking().FirstOrDefaultAsync(b => b.Id == botId && b.CompanyId == user.CompanyId, ct)
                  ?? throw new ApiException(404, "bot_not_found", "This assistant does not exist or is not available to your company.");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var greeting = string.IsNullOrWhiteSpace(bot.Greeting)
            ? $"Hi {user.Name.Split(' ')[0]}, I'm {bot.Name}! How can I help you today?"
            : bot.Greeting;
        var conversation = new Conversation { UserId = user.Id, BotId = bot.Id, CreatedMs = now };
        db.Conversations.Add(conversation);
        db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "assistant", Text = greeting, CreatedMs = now });
        await db.SaveChangesAsync(ct);
        var audio = await SpeakAsync(speech, greeting, logs.CreateLogger("Vexa.Speech"), ct);
        return TypedResults.Ok(new Root("success", new Data
        {
            conversationId = conversation.Id, conversationQuestionNumber = 0,
            aiResponse = Response(greeting, answers.Model, clock), audioContent = new AudioContent(audio),
        }));
    }

    static async Task<Results<Ok<Root>, EmptyHttpResult>> ContinueAsync(string? conversationId, HttpContext ctx, VexaDb db, AllowanceService allowance,
        IAnswerProvider answers, ISpeechProvider speech, TimeProvider clock, IOptions<VexaOptions> options, ILoggerFactory logs, CancellationToken ct)
    {
        var body = await Body.ReadAsync<ConversationRequest>(ctx.Request);
        var question = body.question?.Trim() ?? "";
        if (question.Length == 0) throw new ApiException(400, "question_required", "Please type a question.");
        if (question.Length > options.Value.Limits.MaxQuestionLength)
            throw new ApiException(400, "question_too_long", $"The question is too long; keep it under {options.Value.Limits.MaxQuestionLength} characters.");
        var user = await ApiEndpoints.LoadUserAsync(ctx, db, ct);
        var (conversation, isNew) = await FindOrPlanAsync(conversationId, user, db, clock, ct);
        var charge = await allowance.ReserveAsync(user.Id, ct)
                     ?? throw allowance.Exhausted((await allowance.GetAsync(user.Id, ct)).RefillMs);

        var log = logs.CreateLogger("Vexa.Conversations");
        if (ConversationStream.Wanted(ctx.Request))
            return await ConversationStream.RunAsync(new ConversationStream.Question(ctx, db, allowance, answers, speech, clock, options.Value, log,
                user, conversation, isNew, charge, question, body.languageCode), ct);

        var (request, answer, audio) = await AnswerOrRefundAsync(allowance, user.Id, charge, options.Value.Limits.AnswerTimeout, log, "answer", async limit =>
        {
            var asked = await RequestAsync(db, options.Value, user, conversation, isNew, question, limit, body.languageCode);
            var text = await answers.AnswerAsync(asked, limit);
            if (string.IsNullOrWhiteSpace(text)) throw new InvalidOperationException("the answer is empty");
            return (asked, text, await SpeakAsync(speech, text, asked.Language, log, limit));
        }, ct);

        var count = await StoreAsync(db, allowance, user.Id, charge, conversation, isNew, question, answer, clock);
        return TypedResults.Ok(Reply(conversation.Id, count, request, answer, answers.Model, clock, audio));
    }

    static async Task<Ok<Root>> DrawAsync(string? conversationId, HttpContext ctx, VexaDb db, AllowanceService allowance,
        IPictureProvider painter, ISpeechProvider speech, TimeProvider clock, IOptions<VexaOptions> options, IAnswerProvider answers,
        ILoggerFactory logs, CancellationToken ct)
    {
        var body = await Body.ReadAsync<DrawRequest>(ctx.Request);
        var prompt = body.prompt?.Trim() ?? "";
        if (prompt.Length == 0) throw new ApiException(400, "prompt_required", "Please describe the picture after /draw.");
        if (prompt.Length > options.Value.Limits.MaxPromptLength)
            throw new ApiException(400, "prompt_too_long", $"The description is too long; keep it under {options.Value.Limits.MaxPromptLength} characters.");
        var user = await ApiEndpoints.LoadUserAsync(ctx, db, ct);
        Conversation? conversation = null;
        if (!string.IsNullOrEmpty(conversationId))
            conversation = await db.Conversations.AsNoTracking().FirstOrDefaultAsync(c => c.Id == conversationId && c.UserId == user.Id, ct)
                           ?? throw new ApiException(404, "conversation_not_found", "This conversation does not exist any more. Start a new one.");
        var charge = await allowance.ReserveAsync(user.Id, ct)
                     ?? throw allowance.Exhausted((await allowance.GetAsync(user.Id, ct)).RefillMs);
        var log = logs.CreateLogger("Vexa.Pictures");
        var caption = painter.Caption(prompt);
        var watch = Stopwatch.StartNew();
        var (png, seconds, audio) = await AnswerOrRefundAsync(allowance, user.Id, charge, options.Value.Limits.AnswerTimeout, log, "picture", async limit =>
        {
            var picture = await painter.PaintAsync(prompt, limit);
            var took = (float)Math.Round(watch.Elapsed.TotalSeconds, 2);
            return (picture, took, await SpeakAsync(speech, caption, log, limit));
        }, ct);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var stored = new Picture { UserId = user.Id, Prompt = prompt, Data = png, CreatedMs = now };
        await StoreOrRefundAsync(db, allowance, user.Id, charge, async () =>
        {
            db.Pictures.Add(stored);
            if (conversation is not null)
            {
                db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "user", Text = "/draw " + prompt, CreatedMs = now });
                db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "assistant", Text = caption, CreatedMs = now });
            }
            return await db.SaveChangesAsync(CancellationToken.None);
        });
        return TypedResults.Ok(new Root("success", new Data
        {
            conversationId = conversation?.Id,
            aiResponse = Response(caption, answers.Model, clock), drawing = new Drawing(seconds, stored.Id), audioContent = new AudioContent(audio),
        }));
    }
}
