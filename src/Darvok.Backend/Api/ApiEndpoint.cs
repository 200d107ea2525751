/*
 * Turns a handler that returns an Outcome into a POST route. MapApi registers one lambda that runs
 * the stages in order, and the handler is reached only when the earlier ones pass. ReadBodyAsync
 * reports bad input as a problem text instead of throwing, and Reply turns an Outcome into a
 * status code and envelope. Nothing is kept between requests; the user and session ids travel in
 * ApiCall.
 */
using System.Text.Json;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Records;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Darvok.Backend.Api;

/// <summary>
/// Maps one POST endpoint with the shared request pipeline: session check (when required), strict
/// JSON body reading, field validation, then the handler; every answer, good or bad, is the
/// endpoint's own envelope so a client can always read <c>error</c>.
/// </summary>
public static class ApiEndpoint
{
    public static RouteHandlerBuilder MapApi<TRequest, TData, TEnvelope>(
        this IEndpointRouteBuilder routes,
        string path,
        bool requireSession,
        Func<TRequest, RequestCheck, RequestCheck> validate,
        Func<ErrorOb, TData?, TEnvelope> envelope,
        Func<ApiCall<TRequest>, Task<Outcome<TData>>> handle)
        where TRequest : class
    {
        return routes.MapPost("/" + path, async (HttpContext context, SessionAuthenticator sessions) =>
        {
            // These values stay 0 and empty when requireSession is false, so such handlers must
            // identify the user some other way.
            long userId = 0;
            var sessionId = "";
            if (requireSession)
            {
                // Runs before the body is parsed, so a caller without a session gets 401 even if
                // its JSON is also malformed.
                var session = await sessions.AuthenticateAsync(context);
                if (session is null)
                {
                    return Reply(envelope, Outcome<TData>.Fail(StatusCodes.Status401Unauthorized, BackendErrorCodes.UNAUTHORIZED,
                        "A live session token is required in x-api-key."));
                }
                userId = session.UserId;
                sessionId = session.SessionId;
            }

            var (body, problem) = await ReadBodyAsync<TRequest>(context);
            if (body is not null)
            {
                // A null Problem means that the fields passed; validation is skipped when there is
                // no body to look at.
                problem = validate(body, new RequestCheck()).Problem;
            }
            if (body is null || problem is not null)
            {
                return Reply(envelope, Outcome<TData>.Fail(StatusCodes.Status400BadRequest, BackendErrorCodes.MALFORMED_REQUEST, problem ?? "Malformed request."));
            }

            return Reply(envelope, await handle(new ApiCall<TRequest>(body, userId, sessionId, context)));
        });
    }

    public static JsonHttpResult<T> Json<T>(T value, int statusCode) => TypedResults.Json(value, BackendJson.Options, statusCode: statusCode);

    private static JsonHttpResult<TEnvelope> Reply<TData, TEnvelope>(Func<ErrorOb, TData?, TEnvelope> envelope, Outcome<TData> outcome) =>
        Json(envelope(new ErrorOb { code = outcome.Code, message = outcome.Message }, outcome.Data), outcome.StatusCode);

    private static async Task<(TRequest? Body, string? Problem)> ReadBodyAsync<TRequest>(HttpContext context)
        where TRequest : class
    {
        try
        {
            // The JSON literal null parses without an exception and yields a null body, hence the
            // separate message; wrong types and missing required members raise JsonException
            // instead.
            var body = await JsonSerializer.DeserializeAsync<TRequest>(context.Request.Body, BackendJson.Options, context.RequestAborted);
            return body is null ? (null, "The body must be a JSON object.") : (body, null);
        }
        catch (JsonException exception)
        {
            // The reader's message names the member and position but never echoes the value.
            return (null, "Malformed JSON: " + exception.Message);
        }
        catch (BadHttpRequestException exception)
        {
            // Both cases are answered with status 400 by the caller; only the message tells an
            // oversized body apart.
            return (null, exception.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The body is too large." : "The body could not be read.");
        }
    }
}
