namespace Qor.Backend.Api;

/// <summary>
/// Answers a refused request with its error body, and any other failure with a 500 whose details go to the log
/// only. Request bodies and headers are never logged, so neither tickets nor the server key reach the log.
/// </summary>
public sealed class ApiErrorMiddleware(RequestDelegate next, ILogger<ApiErrorMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiError refused) when (!context.Response.HasStarted)
        {
            await refused.ToResult().ExecuteAsync(context);
        }
        catch (Exception failure) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            logger.LogError(failure, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
            await new ApiError(StatusCodes.Status500InternalServerError, "internal_error", "The service failed to answer; the failure is in its log.")
                .ToResult().ExecuteAsync(context);
        }
    }
}
