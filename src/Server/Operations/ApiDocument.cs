/*
 * Registers an OpenAPI document with the framework and writes it out on request. AddTo sets up
 * three transformers: one corrects the schemas of reply records, one fills in each endpoint found
 * in the ApiOperations table, and one finishes the whole document by adding any-method routes,
 * order and tags. Both ways of describing an operation end in DescribeAsync, which puts shared
 * schemas, responses and the token scheme into the document's components and refers to them by
 * name. WriteAsync later asks for the document by the name AddTo registered, so AddTo must have
 * run on the service collection first.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;
using VorpoBalloon.Server.Http;

namespace VorpoBalloon.Server.Operations;

/// <summary>
/// The service's API as an OpenAPI document, made by the framework from the mapped endpoints and
/// completed from <see cref="ApiOperations"/>: every operation's fields, token, reply and refusals.
/// It is served beside the metrics, on their port only: an operator's reference, not the players'.
/// </summary>
internal static class ApiDocument
{
    /// <summary>
    /// MetricsEndpoint compares the request path with this and quotes it in its 404 message. The
    /// "v1" in it is written apart from DocumentName, so changing one does not change the other.
    /// </summary>
    public const string Path = "/openapi/v1.json";

    /// <summary>
    /// Used for the registration in AddTo and as the service key in WriteAsync, which must agree or
    /// the lookup throws; it is also the version shown in the document.
    /// </summary>
    private const string DocumentName = "v1";
    private const string TokenScheme = "playerToken";
    private const string FormType = "application/x-www-form-urlencoded";
    private const string JsonType = "application/json";

    /// <summary>
    /// DescribeAsync puts this ahead of every operation's own fields. Having a Minimum is what
    /// makes SchemaOf call it an integer; the bounds are those of a signed 32-bit number,
    /// -2147483648 to 2147483647.
    /// </summary>
    private static readonly ApiField Time = new(
        "time",
        "The game's clock, whole seconds since 1970-01-01 00:00 UTC. The game sends it first in every request; the service does not read it.",
        Required: false)
    {
        Minimum = int.MinValue,
        Maximum = int.MaxValue,
    };

    /// <summary>
    /// Prose for the document's description only: nothing here enforces the 64 KiB, the 503 or the
    /// 404 it speaks of, so it has to be kept in step by hand with the server's behaviour and with
    /// the replies in DescribeAsync.
    /// </summary>
    private const string Overview = """
        The backend of Vorpo Balloon. A POST carries its fields as a form (application/x-www-form-urlencoded), a GET
        in its query; either way "time" comes first. The player's token travels only in "Authorization: Bearer TOKEN",
        never as a field. A success is 200 with a JSON object whose "result" is "success". A refusal is a JSON object
        with a "message" for the player, except 401, whose body is empty (the game recognises "401 Unauthorized").
        A 503 with Retry-After means the database was not reached: nothing was done, and the same request may be sent
        again. Every route also answers 404 for an unknown path and 405 for a method it does not take, both with a
        "message"; no body over 64 KiB is read.
        """;

    /// <summary>
    /// Only registers: the transformers below run when the document is generated, not during this
    /// call.
    /// </summary>
    public static void AddTo(IServiceCollection services)
    {
        // The service writes JSON and never reads any, so a number is a JSON number; the web's default
        // would also read one from a string, and the schemas would say a number may be either.
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict);
        services.AddOpenApi(DocumentName, openApi =>
        {
            openApi.AddSchemaTransformer(MarkAlwaysWritten);
            // The table is keyed by method and route. RelativePath comes without its leading
            // slash, so one is put in front to match the table's routes. An endpoint without an
            // entry keeps the framework's own description at this point.
            openApi.AddOperationTransformer((operation, context, ct) =>
                ApiOperations.Find(ApiOperation.Key(context.Description.HttpMethod, "/" + context.Description.RelativePath)) is { } described
                    ? DescribeAsync(operation, described, context.Document!, type => context.GetOrCreateSchemaAsync(type, null, ct))
                    : Task.CompletedTask);
            // Runs after the operation transformer has handled the mapped endpoints, so the paths
            // read here already hold their completed descriptions.
            openApi.AddDocumentTransformer(async (document, context, ct) =>
            {
                // The raw string's line breaks exist only for the source's width; each becomes a
                // space, so the description reads as one paragraph.
                document.Info = new OpenApiInfo { Title = "Vorpo Balloon backend", Version = DocumentName, Description = Overview.ReplaceLineEndings(" ") };

                // Where the public address is, is the operator's to say; the bound addresses are not it.
                document.Servers = [];

                // Routes that take any method (probes, features this game has not) are not described by the
                // framework, which describes a route by its methods.
                var paths = document.Paths ?? [];
                foreach (var described in ApiOperations.All.Where(operation => operation.AnyMethod))
                {
                    // There is no framework operation to complete here, so an empty one is filled
                    // by the same method. It is listed under the one method its table entry names,
                    // though the route takes any.
                    var operation = new OpenApiOperation();
                    await DescribeAsync(operation, described, document, type => context.GetOrCreateSchemaAsync(type, null, ct));
                    // The route may already have an item from the framework; it is then extended,
                    // so operations under other methods are kept.
                    if (!paths.TryGetValue(described.Route, out var path))
                    {
                        paths[described.Route] = path = new OpenApiPathItem();
                    }

                    ((OpenApiPathItem)path).AddOperation(new HttpMethod(described.Method), operation);
                }

                // In the table's order, which groups them by what they are for.
                document.Paths = [];
                // Distinct is needed because one route may have several entries: routes A, B, A
                // give A, B. A table route without a path item is skipped, and a path whose route
                // is not in the table is dropped, so a new endpoint needs an entry in
                // ApiOperations to show up.
                foreach (var route in ApiOperations.All.Select(operation => operation.Route).Distinct().Where(paths.ContainsKey))
                {
                    document.Paths[route] = paths[route];
                }

                // Declares the tags that DescribeAsync refers to by name, one for each different
                // tag in the table.
                document.Tags = new HashSet<OpenApiTag>(
                    ApiOperations.All.Select(operation => operation.Tag).Distinct().Select(tag => new OpenApiTag { Name = tag }));
            });
        });
    }

    /// <summary>The document, as the framework writes it.</summary>
    public static async Task WriteAsync(HttpContext context)
    {
        // Asked for on every request; nothing is cached in this class.
        var document = await context.RequestServices.GetRequiredKeyedService<IOpenApiDocumentProvider>(DocumentName)
            .GetOpenApiDocumentAsync(context.RequestAborted);
        context.Response.ContentType = JsonType + "; charset=utf-8";
        // The whole text is serialised before the first byte is written, so a failure in
        // serialising happens while the response can still be changed. The content type is set
        // earlier because headers are fixed once the body starts.
        await context.Response.WriteAsync(
            await document.SerializeAsJsonAsync(OpenApiSpecVersion.OpenApi3_1, context.RequestAborted), context.RequestAborted);
    }

    /// <summary>
    /// Overwrites what the framework deduced for an operation with what the table says, and adds to
    /// the document's components as it goes. The schema source is passed as a delegate because the
    /// operation and document transformers have different context types.
    /// </summary>
    private static async Task DescribeAsync(
        OpenApiOperation operation, ApiOperation described, OpenApiDocument document, Func<Type, Task<OpenApiSchema>> schemaOf)
    {
        operation.OperationId = described.Name;
        operation.Summary = described.Summary;
        operation.Description = described.Description;
        operation.Tags = new HashSet<OpenApiTagReference> { new(described.Tag, document) };

        ApiField[] fields = [Time, .. described.Fields];
        // Any method other than GET is described as sending a form. Parameters are emptied in that
        // case, so nothing the framework deduced is left beside the body.
        if (described.Method == "GET")
        {
            operation.Parameters = [.. fields.Select(field => (IOpenApiParameter)new OpenApiParameter
            {
                Name = field.Name,
                In = ParameterLocation.Query,
                Description = field.Description,
                Required = field.Required,
                Schema = SchemaOf(field, description: null),
            })];
        }
        else
        {
            operation.Parameters = [];
            // Time is optional, so only the operation's own fields can make the body required.
            // With none of its own, the form holds just "time" and may be left out.
            operation.RequestBody = new OpenApiRequestBody
            {
                Required = described.Fields.Any(field => field.Required),
                Content = new Dictionary<string, OpenApiMediaType>
                {
                    [FormType] = new()
                    {
                        Schema = new OpenApiSchema
                        {
                            Type = JsonSchemaType.Object,
                            Properties = fields.ToDictionary(field => field.Name, field => (IOpenApiSchema)SchemaOf(field, field.Description)),
                            Required = new HashSet<string>(fields.Where(field => field.Required).Select(field => field.Name)),
                        },
                    },
                },
            };
        }

        // The empty list means no scopes are asked for. An operation that needs no token gets no
        // security entry.
        if (described.NeedsToken)
        {
            operation.Security =
            [
                new OpenApiSecurityRequirement { [TokenSchemeOf(document)] = [] },
            ];
        }

        var message = await ComponentAsync(document, typeof(ErrorReply), schemaOf);
        // Sorted by status, so replies are listed in numeric order however they are added below.
        // Assigning a status twice replaces the first reply, which the table's own errors at the
        // end rely on.
        var responses = new SortedDictionary<int, IOpenApiResponse>();
        if (described.Reply is { } reply)
        {
            responses[StatusCodes.Status200OK] = Json("Done.", await ComponentAsync(document, reply, schemaOf));
        }

        // An operation without fields of its own does not list 413 and 415, even when it is a
        // POST.
        var readsForm = described.Method != "GET" && described.Fields.Count > 0;
        // Not shared among the components, as its text depends on whether the operation has
        // fields.
        responses[StatusCodes.Status400BadRequest] = Json(
            described.Fields.Count > 0
                ? "A field is missing, given twice, not UTF-8 or not as described here; or the form or query is malformed (a '%' without two hex digits)."
                : "The query is malformed (a '%' without two hex digits, or not UTF-8).",
            message);
        if (described.NeedsToken)
        {
            responses[StatusCodes.Status401Unauthorized] = Shared(document, "Unauthorized", new OpenApiResponse
            {
                Description = "No token, or one the service does not know (revoked, or its account deleted). The body is empty.",
            });
        }

        if (readsForm)
        {
            responses[StatusCodes.Status413PayloadTooLarge] = Shared(document, "TooLarge", Json("The body is over 64 KiB.", message));
            responses[StatusCodes.Status415UnsupportedMediaType] = Shared(document, "NotAForm", Json("The body is not a form.", message));
        }

        if (described.Limits is { } limits)
        {
            responses[StatusCodes.Status429TooManyRequests] = Json(
                $"Too many calls: the limits are {limits}. Retry-After gives the seconds until the window ends.", message, retryAfter: true);
        }

        responses[StatusCodes.Status500InternalServerError] = Shared(
            document, "Failed", Json("The server could not handle the request.", message));
        responses[StatusCodes.Status503ServiceUnavailable] = Shared(document, "Unavailable", Json(
            "The database cannot be reached (a token sent is looked up there too). Nothing was done; send the same request again after Retry-After.",
            message, retryAfter: true));
        // Comes last so that an operation's own wording wins: an entry for 400 replaces the
        // general 400 set above. An entry for 503 replaces the shared one but still announces
        // Retry-After.
        foreach (var error in described.Errors)
        {
            responses[error.Status] = Json(error.When, message, retryAfter: error.Status == StatusCodes.Status503ServiceUnavailable);
        }

        operation.Responses = [];
        foreach (var (status, response) in responses)
        {
            operation.Responses[status.ToString(CultureInfo.InvariantCulture)] = response;
        }
    }

    /// <summary>The schema of a reply record, kept once among the document's components under the record's name.</summary>
    private static async Task<IOpenApiSchema> ComponentAsync(OpenApiDocument document, Type record, Func<Type, Task<OpenApiSchema>> schemaOf)
    {
        // The comparison with true also covers components or schemas that are still null. The key
        // is the bare type name, so reply records must differ in name even across namespaces, or
        // the second would be given the first one's schema.
        if (document.Components?.Schemas?.ContainsKey(record.Name) != true)
        {
            document.AddComponent<IOpenApiSchema>(record.Name, await schemaOf(record));
        }

        return new OpenApiSchemaReference(record.Name, document);
    }

    /// <summary>A reply many operations give alike, kept once among the document's components.</summary>
    private static OpenApiResponseReference Shared(OpenApiDocument document, string name, OpenApiResponse response)
    {
        // Only the first response given under a name is kept and later ones are discarded, so a
        // name must stand for the same text in every operation. A reply that varies is assigned
        // directly instead.
        if (document.Components?.Responses?.ContainsKey(name) != true)
        {
            document.AddComponent<IOpenApiResponse>(name, response);
        }

        return new OpenApiResponseReference(name, document);
    }

    /// <summary>
    /// The service writes every member of its records, and never a null: a member that a record leaves out
    /// when it has no value (JsonIgnore) is optional, every other one required.
    /// </summary>
    private static Task MarkAlwaysWritten(OpenApiSchema schema, OpenApiSchemaTransformerContext context, CancellationToken ct)
    {
        if (context.JsonTypeInfo.Kind == JsonTypeInfoKind.Object && schema.Properties is { } members)
        {
            schema.Required ??= new HashSet<string>();
            // Matched by JSON name, which is also the schema's key, not by the C# name. A property
            // the schema does not show is passed over.
            foreach (var property in context.JsonTypeInfo.Properties.Where(property => members.ContainsKey(property.Name)))
            {
                // Type is a set of flags, so clearing one keeps the rest: String with Null becomes
                // String. A member that is a reference to another schema, or has no type, is left
                // as it is.
                if (members[property.Name] is OpenApiSchema { Type: { } type } plain)
                {
                    plain.Type = type & ~JsonSchemaType.Null;
                }

                if (property.AttributeProvider?.IsDefined(typeof(JsonIgnoreAttribute), inherit: true) == true)
                {
                    // Removed rather than merely not added, since the set may already hold the
                    // name when the schema arrives here.
                    schema.Required.Remove(property.Name);
                }
                else
                {
                    schema.Required.Add(property.Name);
                }
            }
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Builds a new object at each call. The Retry-After minimum of 1 tells clients that the wait
    /// is never zero; without retryAfter the headers stay null.
    /// </summary>
    private static OpenApiResponse Json(string description, IOpenApiSchema schema, bool retryAfter = false) => new()
    {
        Description = description,
        Content = new Dictionary<string, OpenApiMediaType> { [JsonType] = new() { Schema = schema } },
        Headers = retryAfter
            ? new Dictionary<string, IOpenApiHeader>
            {
                ["Retry-After"] = new OpenApiHeader
                {
                    Description = "Seconds to wait before sending the request again.",
                    Schema = new OpenApiSchema { Type = JsonSchemaType.Integer, Minimum = "1" },
                },
            }
            : null,
    };

    /// <summary>A field's schema; a query parameter's own description stands beside it, not in it.</summary>
    private static OpenApiSchema SchemaOf(ApiField field, string? description) => new()
    {
        Description = description,
        Type = field.Minimum is null ? JsonSchemaType.String : JsonSchemaType.Integer,
        Enum = field.Values?.Select(value => (JsonNode)JsonValue.Create(value)).ToList(),
        Minimum = field.Minimum?.ToString(CultureInfo.InvariantCulture),
        Maximum = field.Maximum?.ToString(CultureInfo.InvariantCulture),
        MaxLength = field.MaxLength,
        Format = field.IsDate ? "date" : null,
    };

    /// <summary>The player token's scheme, added to the document's components the first time an operation needs it.</summary>
    private static OpenApiSecuritySchemeReference TokenSchemeOf(OpenApiDocument document)
    {
        // Creates only what is missing, so components added earlier survive. TryAdd makes repeated
        // calls harmless: the first operation with a token adds the scheme, and later ones just
        // get a reference to it.
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        document.Components.SecuritySchemes.TryAdd(TokenScheme, new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "The player token that a sign-up, a retrieval or an association returned, as \"Authorization: Bearer TOKEN\".",
        });
        return new OpenApiSecuritySchemeReference(TokenScheme, document);
    }
}
