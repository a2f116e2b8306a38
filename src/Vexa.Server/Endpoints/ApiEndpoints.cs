using System.Diagnostics;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vexa.Server.Storage;
using Vexa.Server.Infrastructure;
using Vexa.Server.Providers;
using Vexa.Server.Services;

namespace Vexa.Server.Endpoints;

internal static class ApiEndpoints
{
    private static IResult Ok(object value, int status = 200) => Results.Json(value, Json.Options, statusCode: status);

    public static void Map(WebApplication app)
    {
        var api = app.MapGroup("/api");

        api.MapGet("/health", async (VexaDb db, CancellationToken ct) =>
        {
            var ok = await db.Database.CanConnectAsync(ct);
            return Ok(new { status = ok ? "ok" : "degraded", database = ok ? "ok" : "unreachable" }, ok ? 200 : 503);
        }).WithTags("service");

        // ------------------------------------------------------------- accounts (anonymous, rate limited)
        var auth = api.MapGroup("/auth").RequireRateLimiting("account").WithTags("accounts");
        auth.MapPost("/login", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(await accounts.LoginAsync(await Body.ReadAsync<LoginRequest>(req), ct))).WithMetadata(RateBucket.SignIn);
        auth.MapPost("/register", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(new StatusReply("success", await accounts.RegisterAsync(await Body.ReadAsync<RegisterRequest>(req), ct)), 201)).WithMetadata(RateBucket.Registration);
        auth.MapPost("/refresh", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(await accounts.RefreshAsync(await Body.ReadAsync<RefreshRequest>(req), ct))).WithMetadata(RateBucket.SignIn);
        auth.MapPost("/forgotpass", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(new StatusReply("success", await accounts.ForgotAsync(await Body.ReadAsync<ForgotRequest>(req), ct)))).WithMetadata(RateBucket.Recovery);
        auth.MapPost("/emailresend", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(new StatusReply("success", await accounts.ResendAsync(await Body.ReadAsync<ForgotRequest>(req), ct)))).WithMetadata(RateBucket.Recovery);
        auth.MapPost("/updatepassword", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(new StatusReply("success", await accounts.UpdatePasswordAsync(await Body.ReadAsync<ForgotRequest>(req), ct)))).WithMetadata(RateBucket.Recovery);
        auth.MapGet("/confirm", async (string? token, AccountService accounts, CancellationToken ct) =>
            !string.IsNullOrEmpty(token) && await accounts.ConfirmAsync(token, ct)
                ? Results.Text("Your e-mail address is confirmed. You can sign in to Vexa now.", "text/plain; charset=utf-8")
                : Results.Text("This confirmation link is not valid or has expired. Ask the app to send the confirmation mail again.", "text/plain; charset=utf-8", statusCode: 400))
            .WithMetadata(RateBucket.Recovery);

        // ------------------------------------------------------------- signed-in operations
        var me = api.MapGroup("").AddEndpointFilter<RequireUserFilter>();

        me.MapPost("/auth/logout", async (HttpContext ctx, AccountService accounts, CancellationToken ct) =>
        {
            await accounts.LogoutAsync(ctx.CurrentUser().TokenId, ct);
            return Ok(new StatusReply("success", "You have been signed out."));
        }).WithTags("accounts");

        me.MapGet("/users/me", async (HttpContext ctx, VexaDb db, CancellationToken ct) =>
        {
            var u = await LoadUserAsync(ctx, db, ct);
            return Ok(new UserInfo("success", new UserInfoData { user = new UserInfoUser(u.Id, u.Name, u.Email, u.Membership, Json.Time(u.CreatedMs)) }));
        }).WithTags("users");

        me.MapDelete("/users/me", async (HttpContext ctx, AccountService accounts, CancellationToken ct) =>
        {
            await accounts.DeleteAsync(ctx.CurrentUser().Id, ct);
            return Ok(new StatusReply("success", "Your account and its data have been deleted."));
        }).WithTags("users");

        me.MapGet("/users/membership/{id}", async (string id, HttpContext ctx, VexaDb db, CancellationToken ct) =>
        {
            var u = await LoadUserAsync(ctx, db, ct);
            if (id != u.Id) throw new ApiException(404, "user_not_found", "There is no such user, or it is not yours to look at.");
            var domain = await db.Companies.Where(c => c.Id == u.CompanyId).Select(c => c.Domain).FirstAsync(ct);
            return Ok(new UserInfo("success", new UserInfoData { membership = u.Membership, domain = domain }));
        }).WithTags("users");

        me.MapGet("/companies/me", async (HttpContext ctx, VexaDb db, CancellationToken ct) =>
        {
            var u = await LoadUserAsync(ctx, db, ct);
            var c = await db.Companies.AsNoTracking().Include(x => x.Bots).FirstAsync(x => x.Id == u.CompanyId, ct);
            var bots = c.Bots.OrderBy(b => b.Position).ThenBy(b => b.CreatedMs)
                .Select(b => new AiBots(b.Id, b.Name, b.Persona, Json.Time(b.CreatedMs), Json.Time(b.UpdatedMs))).ToList();
            return Ok(new UserInfo("success", new UserInfoData
            {
                company = new CompanyInfoUser(c.Name, c.Domain,
                    new CompanyInfoProfile(c.Logo, c.Icon, c.PrimaryColor, c.SecondaryColor, c.ThirdColor, c.BackgroundImage), bots),
            }));
        }).WithTags("companies");

        me.MapGet("/companies/membership/{domain}", async (string domain, VexaDb db, CancellationToken ct) =>
        {
            var d = domain.Trim().ToLowerInvariant();
            var enterprise = d.Length > 0 && await db.Companies.AnyAsync(c => c.Domain == d && c.Enterprise, ct);
            return enterprise
                ? Ok(new UserInfo("success", new UserInfoData { membership = "enterprise", domain = d }))
                : Errors.Reply(404, "no_enterprise_membership", "This company has no enterprise membership.");
        }).WithTags("companies");

        // ------------------------------------------------------------- allowance
        me.MapGet("/openAi/quotas", async (HttpContext ctx, QuotaReads quotas, CancellationToken ct) =>
        {
            var id = ctx.CurrentUser().Id;
            // the usual case in one raw read; a refill or refund due takes the service's own path
            var q = await quotas.TryReadAsync(id, ct) ?? await ctx.RequestServices.GetRequiredService<AllowanceService>().GetAsync(id, ct);
            return Ok(new Root("success", new Data { userOpenAiLimit = q.Left, questionComeBack = Json.Time(q.RefillMs) }));
        }).DisableRateLimiting().WithTags("allowance"); // no bucket: spares the app's polling the limiter's shared lock

        me.MapGet("/openAi/addwatch/{amount}", async (string amount, HttpContext ctx, AdService ads, CancellationToken ct) =>
        {
            if (!int.TryParse(amount, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
                throw new ApiException(400, "amount_invalid", "The reward amount must be a whole number.");
            // Only a showing the app reported, that has run its countdown, earns a credit.
            var c = await ads.CreditAsync(ctx.CurrentUser().Id, n, ct);
            return Ok(new Root("success", new Data { userOpenAiLimit = c.Quota.Left, questionComeBack = Json.Time(c.Quota.RefillMs), credited = c.Credited, reason = c.Reason }));
        }).WithTags("allowance");

        me.MapGet("/wheel", async (HttpContext ctx, AllowanceService allowance, CancellationToken ct) =>
            Ok(new Root("success", new Data { lastWheelTurn = Json.Time(await allowance.LastWheelTurnAsync(ctx.CurrentUser().Id, ct)) })))
            .WithTags("wheel");

        me.MapGet("/wheel/turn", async (HttpContext ctx, AllowanceService allowance, CancellationToken ct) =>
        {
            var userId = ctx.CurrentUser().Id;
            var price = await allowance.TurnWheelAsync(userId, ct);
            var q = await allowance.GetAsync(userId, ct);
            return Ok(new Root("success", new Data { price = price, userOpenAiLimit = q.Left }));
        }).WithTags("wheel");

        // ------------------------------------------------------------- conversations
        me.MapGet("/openAi/conversations/start/{botId}", ConversationEndpoints.StartAsync).WithMetadata(RateBucket.Conversation).WithTags("conversations");
        me.MapPost("/openAi/conversations/continue/{conversationId?}", ConversationEndpoints.ContinueAsync).WithMetadata(RateBucket.Conversation).WithTags("conversations");
        me.MapPost("/openAi/conversations/draw/{conversationId?}", ConversationEndpoints.DrawAsync).WithMetadata(RateBucket.Conversation).WithTags("conversations");

        // anonymous, as the app sends it; rate limited with the account operations
        api.MapPost("/openAi/transcribe", TranscriptionEndpoint.TranscribeAsync)
            .RequireRateLimiting("account")
            .WithMetadata(RateBucket.Transcription)
            .WithMetadata(new LargeBody())
            .WithTags("conversations");

        api.MapGet("/appVersion/{bundleId}", (string bundleId, IOptions<VexaOptions> options) =>
        {
            if (!options.Value.Apps.TryGetValue(bundleId, out var v))
                return Errors.Reply(404, "app_unknown", $"No version record exists for the application \"{bundleId}\".");
            var stamp = Json.Time(StartedMs);
            return Ok(new VersionReply("success", new VersionData(new App(
                Hashing.Sha256(bundleId)[..24].ToLowerInvariant(), stamp, stamp, bundleId, v.Name, v.Platform, v.MinimumVersion, v.TargetVersion))));
        }).WithTags("service");
    }

    private static readonly long StartedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    internal static async Task<User> LoadUserAsync(HttpContext ctx, VexaDb db, CancellationToken ct)
    {
        var id = ctx.CurrentUser().Id;
        return await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == id, ct)
               ?? throw new ApiException(401, "unauthorized", "Your account no longer exists. Register again to continue.");
    }
}

internal static class ConversationEndpoints
{
    private static IResult Ok(object value) => Results.Json(value, Json.Options);

    internal static AiResponse Response(string text, string model, TimeProvider clock, int promptTokens = 0) =>
        new("cmpl-" + Company.NewId()[..24], "text_completion", clock.GetUtcNow().ToUnixTimeSeconds(), model,
            [new Choice(text, 0, null, "stop")],
            new Usage(promptTokens, Tokens(text), promptTokens + Tokens(text)));

    private static int Tokens(string s) => Math.Max(1, s.Length / 4);

    private static Task<string> SpeakAsync(ISpeechProvider speech, string text, ILogger log, CancellationToken ct) => SpeakAsync(speech, text, null, log, ct);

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

    public static async Task<IResult> StartAsync(string botId, HttpContext ctx, VexaDb db, ISpeechProvider speech, TimeProvider clock,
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
        return Ok(new Root("success", new Data
        {
            conversationId = conversation.Id, conversationQuestionNumber = 0,
            aiResponse = Response(greeting, answers.Model, clock), audioContent = new AudioContent(audio),
        }));
    }

    /// <summary>The caller's conversation, or a new one with the company's first bot that is stored only
    /// together with its first answer (a refused question leaves nothing behind).</summary>
    private static async Task<(Conversation Conversation, bool IsNew)> FindOrPlanAsync(string? conversationId, User user, VexaDb db, TimeProvider clock, CancellationToken ct)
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
    private static async Task<T> AnswerOrRefundAsync<T>(AllowanceService allowance, string userId, long charge, TimeSpan timeout,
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
    private static async Task<T> StoreOrRefundAsync<T>(VexaDb db, AllowanceService allowance, string userId, long charge, Func<Task<T>> store)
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

    public static async Task<IResult> ContinueAsync(string? conversationId, HttpContext ctx, VexaDb db, AllowanceService allowance,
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
        return Ok(Reply(conversation.Id, count, request, answer, answers.Model, clock, audio));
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

    public static async Task<IResult> DrawAsync(string? conversationId, HttpContext ctx, VexaDb db, AllowanceService allowance,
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
        return Ok(new Root("success", new Data
        {
            conversationId = conversation?.Id,
            aiResponse = Response(caption, answers.Model, clock), drawing = new Drawing(seconds, stored.Id), audioContent = new AudioContent(audio),
        }));
    }
}
