using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Qor.Backend.Api;

/// <summary>
/// Reads a request body as JSON of one shape, at most <see cref="InputLimits.MaxBodyBytes"/> long. Malformed
/// JSON, a missing required field, a null where text is required and a wrong type are all answered with 400;
/// a longer body with 413.
/// </summary>
public static class RequestReader
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        PropertyNameCaseInsensitive = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    public static async Task<T> ReadAsync<T>(HttpRequest request) where T : class
    {
        var body = await ReadBoundedAsync(request);
        try
        {
            return JsonSerializer.Deserialize<T>(body, Json) ?? throw ApiError.InvalidRequest("The request body must be a JSON object, not null.");
        }
        catch (JsonException error)
        {
            // The reader's message names the place (path, line) but never echoes the values sent.
            var where = string.IsNullOrEmpty(error.Path) ? "" : $" at {error.Path}";
            throw ApiError.InvalidRequest($"The request body is not JSON of the expected shape{where}.");
        }
    }

    private static async Task<byte[]> ReadBoundedAsync(HttpRequest request)
    {
        if (request.ContentLength > InputLimits.MaxBodyBytes) throw TooLarge();
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = InputLimits.MaxBodyBytes;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk)) > 0)
            {
                if (buffer.Length + read > InputLimits.MaxBodyBytes) throw TooLarge();
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge();
        }
        if (buffer.Length == 0) throw ApiError.InvalidRequest("The request needs a JSON body.");
        return buffer.ToArray();
    }

    private static ApiError TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, "body_too_large", $"The request body is longer than {InputLimits.MaxBodyBytes} bytes.");
}
