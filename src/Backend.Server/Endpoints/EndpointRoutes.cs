/*
 * Binds each endpoint's path to its handler and sends the requests through EndpointPipeline, which
 * authenticates the game before the handler runs. The withPlayer flag given here decides whether
 * the pipeline demands a "playerId" of at least 1.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Server.Endpoints;

/// <summary>Maps the eight form-POST endpoints of the protocol.</summary>
public static class EndpointRoutes
{
    public static IEndpointRouteBuilder MapGameEndpoints(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        // There is no player yet during the handshake, so "playerId" is not read and the context
        // carries 0.
        Map(routes, InitializeEndpoint.Path, withPlayer: false, InitializeEndpoint.HandleAsync);
        Map(routes, SessionEndpoint.Path, withPlayer: true, SessionEndpoint.HandleAsync);
        Map(routes, ProgressEndpoint.Path, withPlayer: true, ProgressEndpoint.HandleAsync);
        Map(routes, PaymentEndpoint.Path, withPlayer: true, PaymentEndpoint.HandleAsync);
        Map(routes, PerformanceEndpoint.Path, withPlayer: false, PerformanceEndpoint.HandleAsync);
        Map(routes, PushAttributesEndpoint.Path, withPlayer: true, PushAttributesEndpoint.HandleAsync);
        Map(routes, AbTestAttributesEndpoint.Path, withPlayer: true, AbTestAttributesEndpoint.HandleAsync);
        Map(routes, AdvertiserIdEndpoint.Path, withPlayer: true, AdvertiserIdEndpoint.HandleAsync);
        return routes;
    }

    private static void Map(IEndpointRouteBuilder routes, string path, bool withPlayer, Func<RequestContext, Task<Reply>> endpoint)
    {
        routes.MapPost(path, async http =>
        {
            // The pipeline is resolved from the request's own services on each call, not captured
            // when the routes are mapped.
            var result = await http.RequestServices.GetRequiredService<EndpointPipeline>().RunAsync(http, withPlayer, endpoint).ConfigureAwait(false);
            // RunAsync only builds the result; the response is written here, after the pipeline's
            // exception handling has ended.
            await result.ExecuteAsync(http).ConfigureAwait(false);
        });
    }
}
