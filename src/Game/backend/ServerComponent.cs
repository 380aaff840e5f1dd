using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The game's only HTTP client: turns a URL, a method and text parameters into one request stamped with
/// the clock, sends the player token as a bearer header, and hands the caller, on the main thread and at
/// most once, either the reply record or a failure text. Requests in flight survive scene loads.
/// </summary>
public sealed class ServerComponent : Component
{
    public const string ObjectName = "singlton ServerComponent";

    static readonly WorldLocal<ServerComponent?> instance = new();

    internal readonly List<LoadingItem> loadingItems = new();
    internal readonly Dictionary<HttpTransfer, LoadingItem> loadingDictionary = new();

    public static ServerComponent Instance => instance.MadeOnFirstUse(ObjectName);

    /// <summary>Raised on the main thread as a reply was read, just before its caller has it: the backend answers again.</summary>
    public event Action? Answered;

    /// <summary>True while a transfer of this world's pipeline has not ended; asks without creating the pipeline.</summary>
    public static bool RequestsInFlight =>
        instance.Value is { GameObject.IsDestroyed: false } server && server.loadingItems.Exists(i => i.www is { IsDone: false });

    /// <summary>Whole seconds since 1970-01-01 UTC, the fraction cut off.</summary>
    public static int time() => (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// Sends one request: a form POST when <paramref name="method"/> is "POST", else a GET. The "token"
    /// entry of <paramref name="parameters"/> is taken out of the map and sent as the "Authorization" header.
    /// </summary>
    public LoadingItem send<T>(string service, string method, OrderedDictionary<string, string>? parameters,
        Action<T>? callback, Action<string>? onError) where T : class
    {
        var item = new LoadingItem { stoppable = true };
        var headers = new Dictionary<string, string>();
        if (parameters != null) LiftToken(parameters, headers);
        var fields = new List<KeyValuePair<string, string>> { new("time", NumberText.Of(time())) };
        if (parameters != null) fields.AddRange(parameters);
        HttpTransfer www;
        if (method == "POST")
        {
            var form = string.Join("&", fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value)));
            www = new HttpTransfer(service, headers, form, GameService.Ready);
        }
        else
        {
            // Keys are our own constant names and travel as they stand; only the values are escaped.
            var query = new StringBuilder("?");
            query.AppendJoin("&", fields.Select(f => f.Key + "=" + Escape(f.Value)));
            www = new HttpTransfer(service + query, headers, form: null, GameService.Ready);
        }
        item.www = www;
        item.completed = false;
        item.coroutine = StartCoroutine(waitForCallback(www, callback, onError));
        loadingDictionary[www] = item;
        loadingItems.Add(item);
        return item;
    }

    /// <summary>Cancels one request in flight, unless it is not stoppable: neither of its actions is ever called.</summary>
    public void stop(LoadingItem item)
    {
        var index = loadingItems.IndexOf(item);
        if (index < 0 || !item.stoppable) return;
        if (!item.completed)
        {
            item.completed = true;
            StopCoroutine(item.coroutine);
            try
            {
                item.www?.Abort();
            }
            catch (Exception)
            {
                Log.Error("error in disposing www item.");
            }
            item.coroutine = null;
        }
        if (item.www != null) loadingDictionary.Remove(item.www);
        item.www = null;
        loadingItems.RemoveAt(index);
    }

    /// <summary>Cancels every stoppable request in flight; the others keep their place.</summary>
    public void stopAll()
    {
        for (var i = loadingItems.Count - 1; i >= 0; i--) stop(loadingItems[i]);
    }

    static void LiftToken(OrderedDictionary<string, string> parameters, Dictionary<string, string> headers)
    {
        if (!parameters.Remove("token", out var token)) return;
        headers["Authorization"] = "Bearer " + token;
    }

    /// <summary>UTF-8 bytes outside the unreserved characters as "%XX", a blank as "+".</summary>
    internal static string Escape(string value) => Uri.EscapeDataString(value).Replace("%20", "+");

    IEnumerator waitForCallback<T>(HttpTransfer www, Action<T>? callback, Action<string>? onError) where T : class
    {
        yield return new WaitUntil(() => www.IsDone);
        if (!loadingDictionary.TryGetValue(www, out var item)) yield break;
        if (item == null || item.completed) yield break;
        item.completed = true;
        loadingItems.Remove(item);
        loadingDictionary.Remove(www);
        item.Status = www.StatusCode;
        item.RetryAfter = www.RetryAfter;
        if (www.Error == null)
        {
            if (callback == null) yield break;
            // The callers read the record's fields without testing it, so a reply that gives no record is a failure.
            if (Decode<T>(www.Text, out var record, out var failure))
            {
                // Before the caller hears it, so a caller that waits for the backend's next answer is not woken by its own.
                Answered?.Invoke();
                callback(record);
            }
            else
            {
                onError?.Invoke(failure);
            }
        }
        else
        {
            onError?.Invoke(FailureText(www));
        }
    }

    static bool Decode<T>(string body, out T record, out string failure) where T : class
    {
        record = null!;
        failure = "";
        if (body.Length == 0)
        {
            failure = "The backend sent an empty reply.";
            return false;
        }
        if (ReplyReader.Read<T>(body) is { } read)
        {
            record = read;
            return true;
        }
        // The reply may hold the player's token: the text names the record only, never the body.
        failure = $"The backend's reply could not be read as a {typeof(T).Name}.";
        return false;
    }

    /// <summary>The backend's "message" from an error body, else the transport's error text.</summary>
    static string FailureText(HttpTransfer www)
    {
        var body = www.Text;
        // Some gateways answer "503 ..." in plain text; that never goes to the JSON reader.
        if (body.Length > 0 && !body.StartsWith("503", StringComparison.Ordinal))
        {
            try
            {
                using var document = JsonDocument.Parse(body);
                if (document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty("message", out var message)
                    && message.ValueKind != JsonValueKind.Null)
                    return message.ValueKind == JsonValueKind.String ? message.GetString()! : message.GetRawText();
            }
            catch (JsonException)
            {
            }
        }
        return www.Error!;
    }
}
