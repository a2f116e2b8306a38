using Microsoft.AspNetCore.Http.HttpResults;
using Vexa.Server.Infrastructure;
using Vexa.Server.Services;

namespace Vexa.Server.Endpoints;

/// <summary>Accounts: anonymous and rate limited (registration, sign-in, recovery, confirmation),
/// and signing out.</summary>
internal static class AccountEndpoints
{
    public static RouteGroupBuilder MapAccountEndpoints(this RouteGroupBuilder api)
    {
        var auth = api.MapGroup("/auth").RequireRateLimiting("account").RateLimited().WithTags("accounts");
        auth.MapPost("/login", LoginAsync).ReadsJson<LoginRequest>().Fails(StatusCodes.Status401Unauthorized, StatusCodes.Status403Forbidden).WithMetadata(RateBucket.SignIn);
        auth.MapPost("/register", RegisterAsync).ReadsJson<RegisterRequest>().Fails(StatusCodes.Status409Conflict).WithMetadata(RateBucket.Registration);
        auth.MapPost("/refresh", RefreshAsync).ReadsJson<RefreshRequest>().Fails(StatusCodes.Status401Unauthorized).WithMetadata(RateBucket.SignIn);
        auth.MapPost("/forgotpass", ForgotAsync).ReadsJson<ForgotRequest>().WithMetadata(RateBucket.Recovery);
        auth.MapPost("/emailresend", ResendAsync).ReadsJson<ForgotRequest>().WithMetadata(RateBucket.Recovery);
        auth.MapPost("/updatepassword", UpdatePasswordAsync).ReadsJson<ForgotRequest>().WithMetadata(RateBucket.Recovery);
        auth.MapGet("/confirm", ConfirmAsync)
            .Produces<string>(StatusCodes.Status200OK, "text/plain").Produces<string>(StatusCodes.Status400BadRequest, "text/plain")
            .WithMetadata(RateBucket.Recovery);

        api.MapGroup("").SignedIn().MapPost("/auth/logout", LogoutAsync).WithTags("accounts");
        return api;
    }

    static async Task<Ok<LoginReply>> LoginAsync(HttpRequest req, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(await accounts.LoginAsync(await Body.ReadAsync<LoginRequest>(req), ct));

    static async Task<Created<StatusReply>> RegisterAsync(HttpRequest req, AccountService accounts, CancellationToken ct) =>
        TypedResults.Created((string?)null, new StatusReply("success", await accounts.RegisterAsync(await Body.ReadAsync<RegisterRequest>(req), ct)));

    static async Task<Ok<LoginReply>> RefreshAsync(HttpRequest req, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(await accounts.RefreshAsync(await Body.ReadAsync<RefreshRequest>(req), ct));

    static async Task<Ok<StatusReply>> ForgotAsync(HttpRequest req, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(new StatusReply("success", await accounts.ForgotAsync(await Body.ReadAsync<ForgotRequest>(req), ct)));

    static async Task<Ok<StatusReply>> ResendAsync(HttpRequest req, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(new StatusReply("success", await accounts.ResendAsync(await Body.ReadAsync<ForgotRequest>(req), ct)));

    static async Task<Ok<StatusReply>> UpdatePasswordAsync(HttpRequest req, AccountService accounts, CancellationToken ct) =>
        TypedResults.Ok(new StatusReply("success", await accounts.UpdatePasswordAsync(await Body.ReadAsync<ForgotRequest>(req), ct)));

    static async Task<ContentHttpResult> ConfirmAsync(string? token, AccountService accounts, CancellationToken ct) =>
        !string.IsNullOrEmpty(token) && await accounts.ConfirmAsync(token, ct)
            ? TypedResults.Text("Your e-mail address is confirmed. You can sign in to Vexa now.", "text/plain; charset=utf-8")
            : TypedResults.Text("This confirmation link is not valid or has expired. Ask the app to send the confirmation mail again.", "text/plain; charset=utf-8",
                statusCode: StatusCodes.Status400BadRequest);

    static async Task<Ok<StatusReply>> LogoutAsync(HttpContext ctx, AccountService accounts, CancellationToken ct)
    {
        await accounts.LogoutAsync(ctx.CurrentUser().TokenId, ct);
        return TypedResults.Ok(new StatusReply("success", "You have been signed out."));
    }
}
