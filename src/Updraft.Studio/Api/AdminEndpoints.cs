using Updraft.Services.Studio;
using Updraft.Studio.Access;
using Updraft.Studio.Store;

namespace Updraft.Studio.Api;

/// <summary>
/// Everything that reads data sits in one group behind the admin token (a bearer header or the admin
/// cookie), needed whenever the service listens beyond this machine.
/// </summary>
public static class AdminEndpoints
{
    public const string Prefix = "/admin";

    public static RouteGroupBuilder MapAdminEndpoints(this WebApplication app)
    {
        var admin = app.MapGroup(Prefix).AddEndpointFilter(async (context, next) =>
        {
            var keys = context.HttpContext.RequestServices.GetRequiredService<StudioKeys>();
            if (keys.AdminTokenRequired && !keys.IsAdminToken(PresentedToken(context.HttpContext.Request)))
                return GameEndpoints.Refuse(StatusCodes.Status401Unauthorized, $"the admin token is needed (it lives in {StudioKeys.AdminTokenFile} in the data folder)");
            return await next(context);
        });
        admin.MapGet("/counts", (IEventStore store) => Results.Json(store.Counts(), StudioWire.Json));
        return admin;
    }

    static string? PresentedToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return header["Bearer ".Length..].Trim();
        return request.Cookies.TryGetValue(StudioKeys.AdminCookie, out var cookie) ? cookie : null;
    }
}
