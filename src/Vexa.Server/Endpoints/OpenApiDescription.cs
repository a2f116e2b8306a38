using Microsoft.OpenApi;
using Vexa.Server.Infrastructure;

namespace Vexa.Server.Endpoints;

/// <summary>Endpoint metadata: the operation reads a JSON body of this type itself (<see cref="Body.ReadAsync{T}"/>).</summary>
/// <remarks>Not <see cref="Microsoft.AspNetCore.Http.Metadata.IAcceptsMetadata"/>: routing would then refuse a
/// request without Content-Type application/json with a bare 415, where the service has always read the body
/// whatever its declared type and answers a bad one with its own message.</remarks>
internal sealed record JsonBody(Type Type);

/// <summary>What the OpenAPI document says about the operations beyond what their handlers' types tell it.</summary>
internal static class OpenApiDescription
{
    /// <summary>The operation reads a JSON body of type <typeparamref name="T"/>; a missing or malformed one is refused with 400.</summary>
    public static RouteHandlerBuilder ReadsJson<T>(this RouteHandlerBuilder endpoint) where T : class =>
        endpoint.WithMetadata(new JsonBody(typeof(T))).Fails(StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge);

    /// <summary>The operations need a signed-in user: without a valid bearer token they answer 401.</summary>
    public static TBuilder SignedIn<TBuilder>(this TBuilder group) where TBuilder : IEndpointConventionBuilder =>
        group.AddEndpointFilter<TBuilder, RequireUserFilter>().Fails(StatusCodes.Status401Unauthorized);

    /// <summary>Refusals by a rate limit (429 with Retry-After).</summary>
    public static TBuilder RateLimited<TBuilder>(this TBuilder endpoint) where TBuilder : IEndpointConventionBuilder =>
        endpoint.Fails(StatusCodes.Status429TooManyRequests);

    /// <summary>Refusals the operations raise (an <see cref="ApiException"/> or a filter's), in the shape of every failure.</summary>
    public static TBuilder Fails<TBuilder>(this TBuilder endpoint, params int[] statuses) where TBuilder : IEndpointConventionBuilder
    {
        foreach (var status in statuses)
            endpoint.Add(b => b.Metadata.Add(new ProducesResponseTypeMetadata(status, typeof(StatusReply), ["application/json"])));
        return endpoint;
    }

    /// <summary>The document at /api/openapi/v1.json, with the bodies the operations read themselves.</summary>
    public static IServiceCollection AddVexaOpenApi(this IServiceCollection services) =>
        services.AddOpenApi("v1", o => o.AddOperationTransformer(async (operation, context, ct) =>
        {
            var body = context.Description.ActionDescriptor.EndpointMetadata.OfType<JsonBody>().FirstOrDefault();
            if (body is null) return;
            var read = await context.GetOrCreateSchemaAsync(body.Type, null, ct);
            // an absent field is read as null and refused by the operation with its own message,
            // and which fields an operation needs is its own (forgotpass: the address alone)
            read.Required?.Clear();
            IOpenApiSchema schema = read;
            // named among the components like the replies, once however many operations read it
            if (context.Document is { } document)
            {
                document.AddComponent(body.Type.Name, schema);
                schema = new OpenApiSchemaReference(body.Type.Name, document);
            }
            operation.RequestBody = new OpenApiRequestBody
            {
                Required = true,
                Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = schema } },
            };
        }));
}
