/*
 * Guards the dashboard's routes and runs the sign-in form that lets a browser through them. Routes
 * mapped on the group from Guarded pass a filter that asks StudioKeys whether a token is required
 * and whether the presented one matches. A refused page request goes to the form with its own
 * address in back; a correct token posted there becomes the cookie the filter reads. MapLogin
 * needs routes outside the guarded group, or the form would redirect to itself.
 */
using Updraft.Studio.Access;

namespace Updraft.Studio.Dashboard;

/// <summary>
/// The dashboard reads data, so it sits behind the service's admin token whenever the service listens
/// beyond this machine: a bearer header (scripts reading the JSON and CSV) or the admin cookie, which
/// the login form sets for a browser. A page asked for without it goes to the form; data answers 401.
/// </summary>
public static class DashboardAccess
{
    public const string LoginPath = "/login";

    public static RouteGroupBuilder Guarded(IEndpointRouteBuilder routes)
    {
        // The empty prefix leaves the paths as they are; the group is there to carry the filter.
        var group = routes.MapGroup("");
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var keys = http.RequestServices.GetRequiredService<StudioKeys>();
            if (!keys.AdminTokenRequired || keys.IsAdminToken(Presented(http.Request))) return await next(context);
            var path = http.Request.Path.Value ?? "/";
            // The path's ending picks the refusal: /ads.csv gets a 401 a script can recognise,
            // /ads a redirect to the form.
            if (path.EndsWith(".json", StringComparison.Ordinal) || path.EndsWith(".csv", StringComparison.Ordinal))
                return Results.Text($"the admin token is needed (it lives in {StudioKeys.AdminTokenFile} in the data folder)", statusCode: StatusCodes.Status401Unauthorized);
            // Escaping keeps the page's own query inside back: /funnel?a=1 travels as
            // %2Ffunnel%3Fa%3D1.
            return Results.Redirect(LoginPath + "?back=" + Uri.EscapeDataString(path + http.Request.QueryString));
        });
        return group;
    }

    public static void MapLogin(IEndpointRouteBuilder routes)
    {
        routes.MapGet(LoginPath, (string? back, bool? wrong) => Results.Content(Form(Back(back), wrong == true), "text/html; charset=utf-8"));
        routes.MapPost(LoginPath, async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync();
            var keys = http.RequestServices.GetRequiredService<StudioKeys>();
            // The hidden field comes back from the client, so it is checked again here and not
            // only when the form is drawn.
            var back = Back(form["back"].FirstOrDefault());
            if (!keys.IsAdminToken(form["token"].FirstOrDefault()?.Trim()))
                return Results.Redirect(LoginPath + "?wrong=true&back=" + Uri.EscapeDataString(back));
            // The cookie holds the token itself, trimmed as for the check, so the filter tests it
            // like a bearer value. With no expiry set it lasts for the browser session, and Secure
            // follows the request's scheme so that signing in also works over plain HTTP.
            http.Response.Cookies.Append(StudioKeys.AdminCookie, form["token"].First()!.Trim(), new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = http.Request.IsHttps,
                Path = "/",
            });
            return Results.Redirect(back);
        }).DisableAntiforgery();
    }

    /// <summary>
    /// A bearer header wins over the cookie even when its token is wrong; null means neither was
    /// sent.
    /// </summary>
    static string? Presented(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return header["Bearer ".Length..].Trim();
        return request.Cookies.TryGetValue(StudioKeys.AdminCookie, out var cookie) ? cookie : null;
    }

    // Only a path of this site: a "back" of another host would make the form an open redirect.
    static string Back(string? back) =>
        back is { Length: > 0 } && back[0] == '/' && !back.StartsWith("//", StringComparison.Ordinal) && !back.Contains('\\') ? back : "/";

    /// <summary>
    /// A bare brace would open an expression in this interpolated string, so the CSS braces are
    /// written as string expressions.
    /// </summary>
    static string Form(string back, bool wrong) => $"""
        <!doctype html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Sign in · Updraft studio</title>
        <style>body {"{"} font-family: system-ui, "DejaVu Sans", sans-serif; max-width: 28rem; margin: 3rem auto; padding: 0 1rem; {"}"}
        input, button {"{"} font: inherit; padding: .4rem; {"}"} .bad {"{"} color: #b3261e; {"}"}</style></head><body>
        <h1>Updraft studio</h1>
        <p>The dashboard needs the admin token: the file <code>{StudioKeys.AdminTokenFile}</code> in the service's data folder.</p>
        {(wrong ? "<p class=\"bad\">That is not the admin token.</p>" : "")}
        <form method="post" action="{LoginPath}"><input type="hidden" name="back" value="{Html.Encode(back)}">
        <label>Admin token <input type="password" name="token" autocomplete="current-password" required></label>
        <button type="submit">Open the dashboard</button></form></body></html>
        """;
}
