using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Vexa.Server.Infrastructure;
using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server.Endpoints;

/// <summary>The signed-in user's account and company: who they are, their membership, their company's
/// look and assistants, and deleting the account.</summary>
internal static class UserEndpoints
{
    public static RouteGroupBuilder MapUserEndpoints(this RouteGroupBuilder api)
    {
        var me = api.MapGroup("").SignedIn();
        var users = me.MapGroup("/users").WithTags("users");
        users.MapGet("/me", MeAsync);
        users.MapDelete("/me", DeleteAsync);
        users.MapGet("/membership/{id}", MembershipAsync).Fails(StatusCodes.Status404NotFound);
        var companies = me.MapGroup("/companies").WithTags("companies");
        companies.MapGet("/me", CompanyAsync);
        companies.MapGet("/membership/{domain}", EnterpriseAsync);
        return api;
    }

    static async Task<Ok<UserInfo>> MeAsync(HttpContext ctx, VexaDb db, CancellationToken ct)
    {
        var u = await ApiEndpoints.LoadUserAsync(ctx, db, ct);
        return TypedResults.Ok(new UserInfo("success", new UserInfoData { user = new UserInfoUser(u.Id, u.Name, u.Email, u.Membership, Json.Time(u.CreatedMs)) }));
    }

    static async Task<Ok<StatusReply>> DeleteAsync(HttpContext ctx, AccountService accounts, CancellationToken ct)
    {
        await accounts.DeleteAsync(ctx.CurrentUser().Id, ct);
        return TypedResults.Ok(new StatusReply("success", "Your account and its data have been deleted."));
    }

    static async Task<Ok<UserInfo>> MembershipAsync(string id, HttpContext ctx, VexaDb db, CancellationToken ct)
    {
        var u = await ApiEndpoints.LoadUserAsync(ctx, db, ct);
        if (id != u.Id) throw new ApiException(404, "user_not_found", "There is no such user, or it is not yours to look at.");
        var domain = await db.Companies.Where(c => c.Id == u.CompanyId).Select(c => c.Domain).FirstAsync(ct);
        return TypedResults.Ok(new UserInfo("success", new UserInfoData { membership = u.Membership, domain = domain }));
    }

    static async Task<Ok<UserInfo>> CompanyAsync(HttpContext ctx, VexaDb db, CancellationToken ct)
    {
        var u = await ApiEndpoints.LoadUserAsync(ctx, db, ct);
        var c = await db.Companies.AsNoTracking().Include(x => x.Bots).FirstAsync(x => x.Id == u.CompanyId, ct);
        var bots = c.Bots.OrderBy(b => b.Position).ThenBy(b => b.CreatedMs)
            .Select(b => new AiBots(b.Id, b.Name, b.Persona, Json.Time(b.CreatedMs), Json.Time(b.UpdatedMs))).ToList();
        return TypedResults.Ok(new UserInfo("success", new UserInfoData
        {
            company = new CompanyInfoUser(c.Name, c.Domain,
                new CompanyInfoProfile(c.Logo, c.Icon, c.PrimaryColor, c.SecondaryColor, c.ThirdColor, c.BackgroundImage), bots),
        }));
    }

    static async Task<Results<Ok<UserInfo>, NotFound<StatusReply>>> EnterpriseAsync(string domain, VexaDb db, CancellationToken ct)
    {
        var d = domain.Trim().ToLowerInvariant();
        var enterprise = d.Length > 0 && await db.Companies.AnyAsync(c => c.Domain == d && c.Enterprise, ct);
        return enterprise
            ? TypedResults.Ok(new UserInfo("success", new UserInfoData { membership = "enterprise", domain = d }))
            : TypedResults.NotFound(Errors.Body("no_enterprise_membership", "This company has no enterprise membership."));
    }
}
