using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Unicode;
using Microsoft.AspNetCore.WebUtilities;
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
            if (request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) == true)
            {
                // The form reader passes a stray '%' through as it stands, so the body is checked first. It is
                // small (the size limit holds while it is read), so it is read whole, checked, and parsed where
                // it lies, by the framework's own form reader.
                var body = request.BodyReader;
                var read = await body.ReadAsync(request.HttpContext.RequestAborted);
                while (!read.IsCompleted)
                {
                    body.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                    read = await body.ReadAsync(request.HttpContext.RequestAborted);
                }

                try
                {
                    RequireWellFormed(read.Buffer, "form");
                    var parsed = await new FormPipeReader(PipeReader.Create(read.Buffer)).ReadFormAsync(request.HttpContext.RequestAborted);
                    return new RequestFields(name => parsed.TryGetValue(name, out var values) ? values : StringValues.Empty);
                }
                finally
                {
                    body.AdvanceTo(read.Buffer.End);
                }
            }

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

    /// <summary>
    /// A step of the request pipeline that refuses a request whose query string cannot be read,
    /// whatever the endpoint: the query of a GET carries its fields.
    /// </summary>
    public static Task RequireReadableQueryAsync(HttpContext context, RequestDelegate next)
    {
        if (context.Request.QueryString.Value is { Length: > 1 } query)
        {
            RequireWellFormed(new ReadOnlySequence<byte>(Encoding.UTF8.GetBytes(query, 1, query.Length - 1)), "query");
        }

        return next(context);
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

    /// <summary>The id of a stored row: a whole number from 1 up, in plain decimal digits.</summary>
    public long Id(string name) =>
        long.TryParse(Required(name), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0
            ? id
            : throw ClientError.BadRequest($"The field '{name}' must be a whole number from 1 up.");

    /// <summary>Refuses a query or form in which a '%' is not followed by two hex digits, or whose decoded bytes are not UTF-8.</summary>
    private static void RequireWellFormed(ReadOnlySequence<byte> encoded, string what)
    {
        // Decoded in place of the encoded bytes' copy, which is never shorter than what it decodes to.
        var length = (int)encoded.Length;
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            encoded.CopyTo(rented);
            var decoded = 0;
            for (var i = 0; i < length; i++)
            {
                if (rented[i] != '%')
                {
                    rented[decoded++] = rented[i];
                }
                else if (i + 2 < length && IsHexDigit(rented[i + 1]) && IsHexDigit(rented[i + 2]))
                {
                    rented[decoded++] = (byte)((HexValue(rented[i + 1]) << 4) | HexValue(rented[i + 2]));
                    i += 2;
                }
                else
                {
                    throw ClientError.BadRequest($"The request's {what} has a '%' that is not followed by two hex digits.");
                }
            }

            if (!Utf8.IsValid(rented.AsSpan(0, decoded)))
            {
                throw ClientError.BadRequest($"The request's {what} is not valid UTF-8 text.");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool IsHexDigit(byte c) => char.IsAsciiHexDigit((char)c);

    private static int HexValue(byte c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
