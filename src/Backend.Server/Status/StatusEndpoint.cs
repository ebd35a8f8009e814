/*
 * Serves the status page at "/". A request first passes AdminTokenGuard; then the store gives the
 * list of games and, game by game, the step totals that LevelFunnel.From turns into funnels, and
 * StatusPageRenderer makes one HTML string of them. The page is written only once that string is
 * complete, so a store failure on the way can still be answered with an error reply.
 */
using System.Text;
using Backend.Server.Endpoints;
using Backend.Server.Security;
using Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Server.Status;

/// <summary>"GET /": the status page, for loopback callers or holders of the admin token (see <see cref="AdminTokenGuard"/>).</summary>
public static class StatusEndpoint
{
    public static IEndpointRouteBuilder MapStatusPage(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        routes.MapGet("/", HandleAsync);
        return routes;
    }

    private static async Task HandleAsync(HttpContext http)
    {
        var guard = http.RequestServices.GetRequiredService<AdminTokenGuard>();
        if (!guard.IsAllowed(http))
        {
            // With a token configured, 401 and the Basic challenge make a browser ask for
            // credentials; without one there is nothing to enter, so the answer is 403.
            if (guard.HasToken)
            {
                http.Response.Headers.WWWAuthenticate = "Basic realm=\"status\", charset=\"UTF-8\"";
                await Reply.Error(StatusCodes.Status401Unauthorized, ReturnCodes.Unauthorized, "the status page needs the admin token").ExecuteAsync(http).ConfigureAwait(false);
            }
            else
            {
                await Reply.Error(StatusCodes.Status403Forbidden, ReturnCodes.Unauthorized, "the status page is served to loopback callers only; configure an admin token to open it").ExecuteAsync(http).ConfigureAwait(false);
            }

            return;
        }

        var store = http.RequestServices.GetRequiredService<IGameStore>();
        string page;
        try
        {
            var games = await store.ListGamesAsync(http.RequestAborted).ConfigureAwait(false);
            var sections = new List<(GameSummary, LevelFunnel)>();
            foreach (var game in games)
            {
                // One store call per game, awaited in turn, so the time to build the page grows
                // with the number of games.
                var totals = await store.GetStepTotalsAsync(game.GameId, http.RequestAborted).ConfigureAwait(false);
                sections.Add((game, LevelFunnel.From(totals)));
            }

            page = StatusPageRenderer.Render(sections, DateTimeOffset.UtcNow);
        }
        catch (StoreUnavailableException)
        {
            await EndpointPipeline.Unavailable().ExecuteAsync(http).ConfigureAwait(false);
            return;
        }

        var body = Encoding.UTF8.GetBytes(page);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.ContentLength = body.Length;
        http.Response.Headers.CacheControl = "no-store";
        // Inline styles are allowed because the renderer puts its CSS in a style element; scripts,
        // images or external files added to the page would be blocked until this policy changes.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        await http.Response.Body.WriteAsync(body, http.RequestAborted).ConfigureAwait(false);
    }
}
