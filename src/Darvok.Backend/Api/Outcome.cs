using Darvok.Backend.Contracts;

namespace Darvok.Backend.Api;

/// <summary>What a request handler decided: the data on success, or an HTTP status with an error code and message.</summary>
public readonly record struct Outcome<T>(T? Data, int StatusCode, int Code, string Message)
{
    public static Outcome<T> Ok(T data) => new(data, StatusCodes.Status200OK, BackendErrorCodes.OK, "");

    public static Outcome<T> Fail(int statusCode, int code, string message) => new(default, statusCode, code, message);
}
