using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vexa.Server.Storage;
using Vexa.Server.Infrastructure;
using Vexa.Server.Providers;

namespace Vexa.Server.Services;

internal sealed class AccountService(VexaDb db, CompanyDirectory companies, IMailSender mail, MailQueue mailQueue, TimeProvider clock,
    IOptions<VexaOptions> options, Listeners listeners, ILogger<AccountService> log)
{
    private static readonly PasswordHasher<User> Hasher = new();
    private static readonly PasswordHasher<OneTimeCode> CodeHasher = new();
    private VexaOptions O => options.Value;
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The address rule of the mailer, so nothing is stored that a mail cannot be written to.</summary>
    internal static bool IsValidEmail(string? email) => MailAddressRule.CanSend(email);

    private static void CheckPassword(string? password, string? confirm)
    {
        if (string.IsNullOrEmpty(password))
            throw new ApiException(400, "password_required", "Please enter a password.");
        if (password.Length < 8)
            throw new ApiException(400, "password_too_short", "The password must be at least 8 characters long.");
        if (password.Length > 32)
            throw new ApiException(400, "password_too_long", "The password must be at most 32 characters long.");
        if (password != confirm)
            throw new ApiException(400, "password_mismatch", "The password and its confirmation are not the same.");
    }

    public async Task<string> RegisterAsync(RegisterRequest r, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(r.name) || string.IsNullOrEmpty(r.email) || string.IsNullOrEmpty(r.password))
            throw new ApiException(400, "fields_required", "Please fill in your name, e-mail address and password.");
        if (r.name.Length > 100)
            throw new ApiException(400, "name_too_long", "The name may be at most 100 characters long.");
        if (!IsValidEmail(r.email))
            throw new ApiException(400, "email_invalid", "The e-mail address is not valid. Check it and try again.");
        CheckPassword(r.password, r.passwordConfirm);
        var email = r.email.ToLowerInvariant();
        string? referrer = null;
        if (!string.IsNullOrWhiteSpace(r.refererId))
        {
            referrer = r.refererId.Trim();
            if (!await db.Users.AnyAsync(u => u.Id == referrer, ct))
                throw new ApiException(400, "referrer_unknown",
                    "The referance code is not valid: no user has this referans code. Check it, or register without one.");
        }
        if (await db.Users.AnyAsync(u => u.Email == email, ct))
            throw new ApiException(409, "email_taken", "An account with this e-mail address already exists. Sign in, or reset your password.");

        var company = await companies.CompanyForEmailAsync(email, ct);
        var now = Now;
        var user = new User
        {
            Name = r.name, Email = email, Lang = (r.lang ?? "").Length > 16 ? "" : r.lang ?? "", ReferrerId = referrer,
            CompanyId = company.Id, EmailConfirmed = !O.Auth.RequireEmailConfirmation,
            // the referral bonus goes in with the account itself: credited once, in the same write
            QuestionsLeft = O.Allowance.DailyQuestions + (referrer is null ? 0 : Math.Max(0, O.Allowance.ReferralBonusQuestions)), RefillMs = now + (long)O.Allowance.RefillPeriod.TotalMilliseconds,
            // never turned: a time a full cool-down (and an hour) before registration, so the wheel is free
            LastWheelTurnMs = now - (long)O.Wheel.Cooldown.TotalMilliseconds - 3_600_000,
            CreatedMs = now,
        };
        user.PasswordHash = Hasher.HashPassword(user, r.password!);
        // two registrations of one address at once: the loser inserts nothing, rather than failing a
        // unique index (which the database layer would log as an error with its stack)
        var inserted = await db.Database.ExecuteSqlInterpolatedAsync($"""
            INSERT INTO "Users" ("Id", "Name", "Email", "PasswordHash", "Lang", "ReferrerId", "CompanyId", "Membership",
                "EmailConfirmed", "QuestionsLeft", "RefillMs", "LastWheelTurnMs", "AdCreditDay", "AdCreditsToday", "CreatedMs")
            VALUES ({user.Id}, {user.Name}, {user.Email}, {user.PasswordHash}, {user.Lang}, {user.ReferrerId}, {user.CompanyId}, {user.Membership},
                {user.EmailConfirmed}, {user.QuestionsLeft}, {user.RefillMs}, {user.LastWheelTurnMs}, {user.AdCreditDay}, {user.AdCreditsToday}, {user.CreatedMs})
            ON CONFLICT ("Email") DO NOTHING
            """, ct);
        if (inserted == 0)
            throw new ApiException(409, "email_taken", "An account with this e-mail address already exists. Sign in, or reset your password.");
        log.LogInformation("Account registered in company {Company}", company.Name);
        if (user.EmailConfirmed) return "Your account is ready. You can sign in now.";
        // The account is stored; a mail that fails later leaves it waiting for a resend, not broken.
        var userId = user.Id;
        mailQueue.Enqueue("confirmation", (sp, token) => sp.GetRequiredService<AccountService>().SendConfirmationAsync(userId, token));
        return "Your account is ready. We are sending you an e-mail: open its link to confirm your address, then sign in.";
    }

    private async Task SendConfirmationAsync(string userId, CancellationToken ct)
    {
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == userId, ct);
        if (user is null || user.EmailConfirmed) return;
        var token = Hashing.NewToken(24);
        db.Codes.Add(new OneTimeCode
        {
            UserId = user.Id, Purpose = "confirm", CodeHash = Hashing.Sha256(token),
            ExpiresMs = Now + (long)O.Auth.ConfirmationLifetime.TotalMilliseconds, CreatedMs = Now,
        });
        await db.SaveChangesAsync(ct);
        var baseUrl = string.IsNullOrEmpty(O.Auth.PublicApiUrl) ? listeners.ApiBase.ToString() : O.Auth.PublicApiUrl.TrimEnd('/') + "/";
        var link = $"{baseUrl}auth/confirm?token={Uri.EscapeDataString(token)}";
        await mail.SendAsync(user.Email, "Confirm your Vexa account",
            $"Hello {user.Name},\n\nplease confirm your e-mail address for Vexa by opening this link:\n\n{link}\n\n" +
            $"The link is valid for {O.Auth.ConfirmationLifetime.TotalHours:0} hours. If you did not register, ignore this mail.\n\nVexa", ct);
    }

    public async Task<bool> ConfirmAsync(string token, CancellationToken ct)
    {
        var hash = Hashing.Sha256(token);
        var now = Now;
        var code = await db.Codes.FirstOrDefaultAsync(c => c.Purpose == "confirm" && c.CodeHash == hash && c.UsedMs == null && c.ExpiresMs > now, ct);
        if (code is null) return false;
        var used = await db.Codes.Where(c => c.Id == code.Id && c.UsedMs == null).ExecuteUpdateAsync(s => s.SetProperty(c => c.UsedMs, now), ct);
        if (used != 1) return false;
        await db.Users.Where(u => u.Id == code.UserId).ExecuteUpdateAsync(s => s.SetProperty(u => u.EmailConfirmed, true), ct);
        return true;
    }

    public async Task<LoginReply> LoginAsync(LoginRequest r, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(r.email) || string.IsNullOrEmpty(r.password))
            throw new ApiException(400, "fields_required", "Please enter your e-mail address and password.");
        var email = r.email.ToLowerInvariant();
        var user = await db.Users.FirstOrDefaultAsync(u => u.Email == email, ct);
        if (user is null || r.password.Length > 128)
        {
            // same work as a real check, so timing does not tell which addresses exist
            Hasher.VerifyHashedPassword(new User(), DummyHash, r.password);
            throw new ApiException(401, "invalid_credentials", "E-mail or password is wrong.");
        }
        // the try is taken before the hash is checked, so parallel guesses cannot outrun the limit
        var pause = new SignInPause(db, clock, O.Limits);
        var (_, pausedUntil) = await pause.TakeTryAsync(user.Id, ct);
        var result = Hasher.VerifyHashedPassword(user, user.PasswordHash, r.password);
        if (result == PasswordVerificationResult.Failed)
            throw pausedUntil == 0
                ? new ApiException(401, "invalid_credentials", "E-mail or password is wrong.")
                : new ApiException(401, "invalid_credentials",
                    $"E-mail or password is wrong. For the account's safety, sign-in is now paused for {SignInPause.Describe(TimeSpan.FromMilliseconds(pausedUntil - Now))}. You can set a new password with \"Forgot password\".");
        await pause.SucceededAsync(user.Id, ct);
        if (!user.EmailConfirmed && O.Auth.RequireEmailConfirmation)
            throw new ApiException(403, "email_not_confirmed",
                "Please confirm your e-mail address first: open the link in the mail we sent you. You can ask for a new mail.");
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
        {
            user.PasswordHash = Hasher.HashPassword(user, r.password);
            await db.SaveChangesAsync(ct);
        }
        return await IssueAsync(user.Id, ct);
    }

    private static readonly string DummyHash = Hasher.HashPassword(new User(), "not-a-password");

    private async Task<LoginReply> IssueAsync(string userId, CancellationToken ct, long? family = null)
    {
        var access = Hashing.NewToken();
        var refresh = Hashing.NewToken();
        var now = Now;
        var token = new AuthToken
        {
            UserId = userId, AccessHash = Hashing.Sha256(access), RefreshHash = Hashing.Sha256(refresh),
            AccessExpiresMs = now + (long)O.Auth.AccessTokenLifetime.TotalMilliseconds,
            RefreshExpiresMs = now + (long)O.Auth.RefreshTokenLifetime.TotalMilliseconds, CreatedMs = now,
        };
        db.Tokens.Add(token);
        await db.SaveChangesAsync(ct);
        if (family is { } f)
        {
            db.TokenRotations.Add(new TokenRotation { TokenId = token.Id, FamilyId = f });
            await db.SaveChangesAsync(ct);
        }
        return new LoginReply("success", access, refresh, (int)O.Auth.AccessTokenLifetime.TotalSeconds);
    }

    public async Task<LoginReply> RefreshAsync(RefreshRequest r, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(r.refresh_token))
            throw new ApiException(400, "fields_required", "Send the refresh_token you got when you signed in.");
        var hash = Hashing.Sha256(r.refresh_token);
        var now = Now;
        var row = await db.Tokens.AsNoTracking().FirstOrDefaultAsync(t => t.RefreshHash == hash, ct);
        if (row is not null && row.Revoked)
        {
            // a used refresh token presented again: whoever holds the newer pair may have stolen it
            await Sessions.RevokeFamilyAsync(db, row.Id, ct);
            throw new ApiException(401, "invalid_refresh_token", "Your session has ended. Sign in again.");
        }
        if (row is null || row.RefreshExpiresMs <= now)
            throw new ApiException(401, "invalid_refresh_token", "Your session has ended. Sign in again.");
        // single use: only the request that revokes it gets new tokens
        var revoked = await Sessions.RevokeAsync(db, row.Id, ct);
        if (revoked != 1)
        {
            await Sessions.RevokeFamilyAsync(db, row.Id, ct);
            throw new ApiException(401, "invalid_refresh_token", "Your session has ended. Sign in again.");
        }
        var family = await db.TokenRotations.Where(t => t.TokenId == row.Id).Select(t => (long?)t.FamilyId).FirstOrDefaultAsync(ct) ?? row.Id;
        return await IssueAsync(row.UserId, ct, family);
    }

    /// <summary>
    /// Answers at once, the same for every valid address; the code is made and mailed off the
    /// request path, so neither the reply nor its timing tells whether the address has an account.
    /// </summary>
    public Task<string> ForgotAsync(ForgotRequest r, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(r.email)) throw new ApiException(400, "fields_required", "Please enter your e-mail address.");
        if (!IsValidEmail(r.email)) throw new ApiException(400, "email_invalid", "The e-mail address is not valid. Check it and try again.");
        var email = r.email.ToLowerInvariant();
        mailQueue.Enqueue("reset code", (sp, token) => sp.GetRequiredService<AccountService>().SendResetCodeAsync(email, token));
        var minutes = O.Auth.ResetCodeLifetime.TotalMinutes;
        return Task.FromResult($"If an account uses this e-mail address, we have sent a 6-digit code to it. The code is valid for {minutes:0} minutes.");
    }

    private async Task SendResetCodeAsync(string email, CancellationToken ct)
    {
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Email == email, ct);
        if (user is null) return;
        var minutes = O.Auth.ResetCodeLifetime.TotalMinutes;
        var now = Now;
        // a new code replaces the earlier ones
        await db.Codes.Where(c => c.UserId == user.Id && c.Purpose == "reset" && c.UsedMs == null)
            .ExecuteUpdateAsync(s => s.SetProperty(c => c.UsedMs, now), ct);
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        var row = new OneTimeCode { UserId = user.Id, Purpose = "reset", ExpiresMs = now + (long)O.Auth.ResetCodeLifetime.TotalMilliseconds, CreatedMs = now };
        row.CodeHash = CodeHasher.HashPassword(row, code);
        db.Codes.Add(row);
        await db.SaveChangesAsync(ct);
        await mail.SendAsync(user.Email, "Your Vexa password code",
            $"Hello {user.Name},\n\nyour code to set a new Vexa password is:\n\n    {code}\n\n" +
            $"It is valid for {minutes:0} minutes and can be used once. If you did not ask for it, ignore this mail: your password stays as it is.\n\nVexa", ct);
    }

    /// <summary>Answers at once, like <see cref="ForgotAsync"/>; the mail goes out off the request path.</summary>
    public Task<string> ResendAsync(ForgotRequest r, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(r.email)) throw new ApiException(400, "fields_required", "Please enter your e-mail address.");
        if (!IsValidEmail(r.email)) throw new ApiException(400, "email_invalid", "The e-mail address is not valid. Check it and try again.");
        var email = r.email.ToLowerInvariant();
        mailQueue.Enqueue("confirmation", (sp, token) => sp.GetRequiredService<AccountService>().ResendConfirmationAsync(email, token));
        return Task.FromResult("If an account with this e-mail address is waiting for confirmation, we have sent the confirmation mail again.");
    }

    private async Task ResendConfirmationAsync(string email, CancellationToken ct)
    {
        var id = await db.Users.Where(u => u.Email == email && !u.EmailConfirmed).Select(u => u.Id).FirstOrDefaultAsync(ct);
        if (id is not null) await SendConfirmationAsync(id, ct);
    }

    public async Task<string> UpdatePasswordAsync(ForgotRequest r, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(r.email) || string.IsNullOrEmpty(r.passwordUpdateCode) || string.IsNullOrEmpty(r.password) || string.IsNullOrEmpty(r.passwordConfirm))
            throw new ApiException(400, "fields_required", "Please fill in your e-mail address, the code from the mail and the new password twice.");
        if (!IsValidEmail(r.email)) throw new ApiException(400, "email_invalid", "The e-mail address is not valid. Check it and try again.");
        CheckPassword(r.password, r.passwordConfirm);
        var email = r.email.ToLowerInvariant();
        var now = Now;
        var wrong = new ApiException(400, "invalid_code", "The code is wrong or has expired. Ask for a new code and try again.");
        var user = await db.Users.FirstOrDefaultAsync(u => u.Email == email, ct) ?? throw wrong;
        var max = O.Auth.ResetCodeMaxAttempts;
        var code = await db.Codes.AsNoTracking()
            .Where(c => c.UserId == user.Id && c.Purpose == "reset" && c.UsedMs == null && c.ExpiresMs > now)
            .OrderByDescending(c => c.Id).FirstOrDefaultAsync(ct) ?? throw wrong;
        var given = r.passwordUpdateCode.Trim();
        // take the try before hashing: of any number of parallel guesses only `max` are ever checked
        var tries = 0;
        var attempts = code.Attempts;
        for (var round = 0; tries == 0; round++)
        {
            if (attempts >= max || round == 50)
                throw new ApiException(400, "too_many_attempts", "Too many wrong codes. Ask for a new code and try again.");
            var seen = attempts;
            if (await db.Codes.Where(c => c.Id == code.Id && c.UsedMs == null && c.Attempts == seen)
                    .ExecuteUpdateAsync(s => s.SetProperty(c => c.Attempts, seen + 1), ct) == 1)
                tries = seen + 1;
            else
                attempts = await db.Codes.Where(c => c.Id == code.Id && c.UsedMs == null).Select(c => (int?)c.Attempts).FirstOrDefaultAsync(ct) ?? throw wrong;
        }
        var ok = given.Length == 6 && given.All(char.IsAsciiDigit)
                 && CodeHasher.VerifyHashedPassword(code, code.CodeHash, given) != PasswordVerificationResult.Failed;
        if (!ok)
        {
            var left = max - tries;
            throw left <= 0
                ? new ApiException(400, "too_many_attempts", "Too many wrong codes. Ask for a new code and try again.")
                : new ApiException(400, "invalid_code", $"The code is wrong. Check the mail and try again ({left} {(left == 1 ? "try" : "tries")} left).");
        }
        // single use: only one request can spend the code (this one holds one of its tries)
        var spent = await db.Codes.Where(c => c.Id == code.Id && c.UsedMs == null)
            .ExecuteUpdateAsync(s => s.SetProperty(c => c.UsedMs, now), ct);
        if (spent != 1) throw wrong;
        var hash = Hasher.HashPassword(user, r.password!);
        await db.Users.Where(u => u.Id == user.Id).ExecuteUpdateAsync(s => s.SetProperty(u => u.PasswordHash, hash).SetProperty(u => u.EmailConfirmed, true), ct);
        await Sessions.RevokeAllAsync(db, user.Id, ct);
        await SignInPause.ClearAsync(db, user.Id, ct);
        log.LogInformation("Password updated; earlier sessions revoked");
        return "Your password has been updated. Sign in with your new password.";
    }

    /// <summary>Ends the session the caller signed in with: its access and refresh tokens stop working.</summary>
    public async Task LogoutAsync(long tokenId, CancellationToken ct)
    {
        // Through Sessions, so this instance's token cache forgets the session at once too.
        await Sessions.RevokeAsync(db, tokenId, ct);
        log.LogInformation("Signed out; the session's tokens revoked");
    }

    public async Task DeleteAsync(string userId, CancellationToken ct)
    {
        var conversations = db.Conversations.Where(c => c.UserId == userId).Select(c => c.Id);
        await Sessions.RevokeAllAsync(db, userId, ct);
        await db.Turns.Where(t => conversations.Contains(t.ConversationId)).ExecuteDeleteAsync(ct);
        await db.Conversations.Where(c => c.UserId == userId).ExecuteDeleteAsync(ct);
        await db.Pictures.Where(p => p.UserId == userId).ExecuteDeleteAsync(ct);
        await db.Codes.Where(c => c.UserId == userId).ExecuteDeleteAsync(ct);
        await db.SignInGuards.Where(g => g.UserId == userId).ExecuteDeleteAsync(ct);
        await db.PendingCharges.Where(c => c.UserId == userId).ExecuteDeleteAsync(ct);
        await db.Users.Where(u => u.Id == userId).ExecuteDeleteAsync(ct);
        var tokens = db.Tokens.Where(t => t.UserId == userId).Select(t => t.Id);
        await db.TokenRotations.Where(r => tokens.Contains(r.TokenId)).ExecuteDeleteAsync(ct);
        await db.Tokens.Where(t => t.UserId == userId).ExecuteDeleteAsync(ct);
        log.LogInformation("Account deleted with its data");
    }
}
