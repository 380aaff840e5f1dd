using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// The named text fields of a request: the form of a POST or the query of a GET, as the game
/// sends them. Each accessor throws a <see cref="ClientError"/> that names the faulty field.
/// </summary>
internal sealed class RequestFields
{
    private readonly Func<string, StringValues> lookup;

    private RequestFields(Func<string, StringValues> lookup) => this.lookup = lookup;

    public static async Task<RequestFields> ReadAsync(HttpRequest request)
    {
        if (HttpMethods.IsGet(request.Method))
        {
            var query = request.Query;
            return new RequestFields(name => query[name]);
        }

        if (!request.HasFormContentType)
        {
            throw new ClientError(
                StatusCodes.Status415UnsupportedMediaType,
                "The request body must be form-encoded (application/x-www-form-urlencoded).");
        }

        try
        {
            var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
            return new RequestFields(name => form[name]);
        }
        catch (InvalidDataException error)
        {
            // The form reader's own limits, such as too many fields, and malformed multipart parts.
            throw ClientError.BadRequest(error.Message);
        }
        catch (IOException error) when (error is not BadHttpRequestException && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            // A multipart body that ends before its closing boundary. Kestrel's own refusals
            // (such as 413) are IOExceptions too and keep their status.
            throw ClientError.BadRequest("The request body ends before the form does.");
        }
    }

    public string Required(string name) => Optional(name) ?? throw ClientError.BadRequest($"The field '{name}' is missing.");

    public string? Optional(string name)
    {
        var values = lookup(name);
        var value = values.Count switch
        {
            0 => null,
            1 => values[0] ?? "",
            _ => throw ClientError.BadRequest($"The field '{name}' is given more than once."),
        };

        // The decoder puts U+FFFD where the bytes were not UTF-8; such a text is not what was meant.
        return value is not null && value.Contains('\uFFFD')
            ? throw ClientError.BadRequest($"The field '{name}' is not valid UTF-8 text.")
            : value;
    }

    /// <summary>A whole number written in plain decimal digits, within the given bounds.</summary>
    public int Number(string name, int min, int max)
    {
        var text = Required(name);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= min && number <= max
            ? number
            : throw ClientError.BadRequest($"The field '{name}' must be a whole number from {min} to {max}.");
    }
}
