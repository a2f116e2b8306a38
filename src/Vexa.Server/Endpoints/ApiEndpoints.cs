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
            Ok(await accounts.LoginAsync(await Body.ReadAsync<LoginRequest>(req), ct)));
        auth.MapPost("/register", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(new StatusReply("success", await accounts.RegisterAsync(await Body.ReadAsync<RegisterRequest>(req), ct)), 201));
        auth.MapPost("/refresh", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(await accounts.RefreshAsync(await Body.ReadAsync<RefreshRequest>(req), ct)));
        auth.MapPost("/forgotpass", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(new StatusReply("success", await accounts.ForgotAsync(await Body.ReadAsync<ForgotRequest>(req), ct))));
        auth.MapPost("/emailresend", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(new StatusReply("success", await accounts.ResendAsync(await Body.ReadAsync<ForgotRequest>(req), ct))));
        auth.MapPost("/updatepassword", async (HttpRequest req, AccountService accounts, CancellationToken ct) =>
            Ok(new StatusReply("success", await accounts.UpdatePasswordAsync(await Body.ReadAsync<ForgotRequest>(req), ct))));
        auth.MapGet("/confirm", async (string? token, AccountService accounts, CancellationToken ct) =>
            !string.IsNullOrEmpty(token) && await accounts.ConfirmAsync(token, ct)
                ? Results.Text("Your e-mail address is confirmed. You can sign in to Vexa now.", "text/plain; charset=utf-8")
                : Results.Text("This confirmation link is not valid or has expired. Ask the app to send the confirmation mail again.", "text/plain; charset=utf-8", statusCode: 400));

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
        me.MapGet("/openAi/quotas", async (HttpContext ctx, AllowanceService allowance, CancellationToken ct) =>
        {
            var q = await allowance.GetAsync(ctx.CurrentUser().Id, ct);
            return Ok(new Root("success", new Data { userOpenAiLimit = q.Left, questionComeBack = Json.Time(q.RefillMs) }));
        }).WithTags("allowance");

        me.MapGet("/openAi/addwatch/{amount}", async (string amount, HttpContext ctx, AllowanceService allowance, CancellationToken ct) =>
        {
            if (!int.TryParse(amount, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
                throw new ApiException(400, "amount_invalid", "The reward amount must be a whole number.");
            var (credited, q) = await allowance.CreditAdAsync(ctx.CurrentUser().Id, n, ct);
            return Ok(new Root("success", new Data { userOpenAiLimit = q.Left, questionComeBack = Json.Time(q.RefillMs), credited = credited }));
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
        me.MapGet("/openAi/conversations/start/{botId}", ConversationEndpoints.StartAsync).WithTags("conversations");
        me.MapPost("/openAi/conversations/continue/{conversationId?}", ConversationEndpoints.ContinueAsync).WithTags("conversations");
        me.MapPost("/openAi/conversations/draw/{conversationId?}", ConversationEndpoints.DrawAsync).WithTags("conversations");

        // anonymous, as the app sends it; rate limited with the account operations
        api.MapPost("/openAi/transcribe", ConversationEndpoints.TranscribeAsync)
            .RequireRateLimiting("account")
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

    private static AiResponse Response(string text, string model, TimeProvider clock, int promptTokens = 0) =>
        new("cmpl-" + Company.NewId()[..24], "text_completion", clock.GetUtcNow().ToUnixTimeSeconds(), model,
            [new Choice(text, 0, null, "stop")],
            new Usage(promptTokens, Tokens(text), promptTokens + Tokens(text)));

    private static int Tokens(string s) => Math.Max(1, s.Length / 4);

    private static async Task<string> SpeakAsync(ISpeechProvider speech, string text, ILogger log, CancellationToken ct)
    {
        try
        {
            return Convert.ToBase64String(await speech.SpeakAsync(text, ct));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Speech failed ({Error}); answering with silence", e.GetType().Name);
            return Convert.ToBase64String(Wav.Silence(Math.Clamp(text.Length / 14.0, 0.5, 60)));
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

    private static async Task<Conversation> FindOrCreateAsync(string? conversationId, User user, VexaDb db, TimeProvider clock, CancellationToken ct)
    {
        if (!string.IsNullOrEmpty(conversationId))
            return await db.Conversations.AsNoTracking().FirstOrDefaultAsync(c => c.Id == conversationId && c.UserId == user.Id, ct)
                   ?? throw new ApiException(404, "conversation_not_found", "This conversation does not exist any more. Start a new one.");
        var bot = await db.Bots.AsNoTracking().Where(b => b.CompanyId == user.CompanyId).OrderBy(b => b.Position).ThenBy(b => b.CreatedMs).FirstOrDefaultAsync(ct)
                  ?? throw new ApiException(404, "bot_not_found", "Your company has no assistant yet. Ask the operator to add one.");
        var conversation = new Conversation { UserId = user.Id, BotId = bot.Id, CreatedMs = clock.GetUtcNow().ToUnixTimeMilliseconds() };
        db.Conversations.Add(conversation);
        await db.SaveChangesAsync(ct);
        db.ChangeTracker.Clear();
        return conversation;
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
        var conversation = await FindOrCreateAsync(conversationId, user, db, clock, ct);
        if (!await allowance.TrySpendAsync(user.Id, ct))
            throw allowance.Exhausted((await allowance.GetAsync(user.Id, ct)).RefillMs);

        string answer;
        AnswerRequest request;
        try
        {
            var bot = await db.Bots.AsNoTracking().FirstOrDefaultAsync(b => b.Id == conversation.BotId, ct);
            var history = await db.Turns.AsNoTracking().Where(t => t.ConversationId == conversation.Id)
                .OrderByDescending(t => t.Id).Take(options.Value.Conversations.HistoryTurns)
                .Select(t => new AnswerTurn(t.Role, t.Text)).ToListAsync(ct);
            history.Reverse();
            request = new AnswerRequest(bot?.Name ?? "Vexa", bot?.Persona ?? "", user.Name, history, question);
            answer = await answers.AnswerAsync(request, ct);
        }
        catch
        {
            await allowance.RefundAsync(user.Id, ct);
            throw;
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "user", Text = question, CreatedMs = now });
        db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "assistant", Text = answer, CreatedMs = now });
        await db.SaveChangesAsync(ct);
        await db.Conversations.Where(c => c.Id == conversation.Id)
            .ExecuteUpdateAsync(s => s.SetProperty(c => c.QuestionCount, c => c.QuestionCount + 1), ct);
        var count = await db.Conversations.AsNoTracking().Where(c => c.Id == conversation.Id).Select(c => c.QuestionCount).FirstAsync(ct);
        var audio = await SpeakAsync(speech, answer, logs.CreateLogger("Vexa.Speech"), ct);
        var promptTokens = Tokens(question) + request.History.Sum(t => Tokens(t.Text));
        return Ok(new Root("success", new Data
        {
            conversationId = conversation.Id, conversationQuestionNumber = count,
            aiResponse = Response(answer, answers.Model, clock, promptTokens), audioContent = new AudioContent(audio),
        }));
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
        if (!await allowance.TrySpendAsync(user.Id, ct))
            throw allowance.Exhausted((await allowance.GetAsync(user.Id, ct)).RefillMs);
        byte[] png;
        var watch = Stopwatch.StartNew();
        try
        {
            png = await painter.PaintAsync(prompt, ct);
        }
        catch
        {
            await allowance.RefundAsync(user.Id, ct);
            throw;
        }
        var seconds = (float)Math.Round(watch.Elapsed.TotalSeconds, 2);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var picture = new Picture { UserId = user.Id, Prompt = prompt, Data = png, CreatedMs = now };
        db.Pictures.Add(picture);
        var caption = $"Here is your picture: {prompt}.";
        if (conversation is not null)
        {
            db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "user", Text = "/draw " + prompt, CreatedMs = now });
            db.Turns.Add(new Turn { ConversationId = conversation.Id, Role = "assistant", Text = caption, CreatedMs = now });
        }
        await db.SaveChangesAsync(ct);
        var audio = await SpeakAsync(speech, caption, logs.CreateLogger("Vexa.Speech"), ct);
        return Ok(new Root("success", new Data
        {
            conversationId = conversation?.Id,
            aiResponse = Response(caption, answers.Model, clock), drawing = new Drawing(seconds, picture.Id), audioContent = new AudioContent(audio),
        }));
    }

    private static readonly SemaphoreSlim TranscriptionSlots = new(Math.Max(1, Environment.ProcessorCount / 2));

    public static async Task<IResult> TranscribeAsync(HttpContext ctx, ITranscriber transcriber, CancellationToken ct)
    {
        var body = await Body.ReadAsync<TranscribeRequest>(ctx.Request);
        if (string.IsNullOrEmpty(body.audioContent))
            throw new ApiException(400, "audio_required", "The recording is missing. Record your question again.");
        byte[] wav;
        try { wav = Convert.FromBase64String(body.audioContent); }
        catch (FormatException) { throw new ApiException(400, "audio_invalid", "The recording is not valid Base64. Record your question again."); }
        try { Wav.Read(wav); }
        catch (FormatException) { throw new ApiException(400, "audio_invalid", "The recording must be a WAV file of 16-bit PCM. Record your question again."); }
        var language = string.IsNullOrWhiteSpace(body.languageCode) ? "en-US" : body.languageCode;
        await TranscriptionSlots.WaitAsync(ct);
        string text;
        try { text = await transcriber.TranscribeAsync(wav, language, ct); }
        finally { TranscriptionSlots.Release(); }
        var (rate, channels, pcm) = Wav.Read(wav);
        var seconds = pcm.Length / 2.0 / channels / rate;
        var end = $"{seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}s";
        return Ok(new Root("success", new Data
        {
            transcription = new Transcription(
                [new TranscriptionResult([new Alternative(text, text.Length > 0 ? 0.6 : 0)], end, language)],
                $"{Math.Ceiling(seconds)}s", Guid.NewGuid().ToString("N")),
        }));
    }
}
