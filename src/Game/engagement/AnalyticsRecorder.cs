using System.Text.Json;
using System.Text.Json.Nodes;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The desktop's analytics service: each custom event is one line of the report file.</summary>
sealed class AnalyticsRecorder(ReportFile reports) : IAnalyticsService
{
    public void CustomEvent(string name, IDictionary<string, object> parameters)
    {
        var values = new JsonObject();
        try
        {
            foreach (var (key, value) in parameters) values[key] = JsonSerializer.SerializeToNode(value);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            Log.Error($"Analytics event '{name}' is not sent: a parameter cannot be written ({e.Message}).");
            return;
        }
        reports.Append(new JsonObject
        {
            ["time"] = ReportFile.Now(),
            ["service"] = "analytics",
            ["event"] = name,
            ["parameters"] = values,
        });
    }
}

/// <summary>
/// The desktop's engagement-tracking service: the named actions, and the start, pause and resume of the
/// tracking, each one line of the report file.
/// </summary>
sealed class EngagementRecorder(ReportFile reports) : IEngagementService
{
    public void Start(bool debug, string campaign) =>
        Operation("start", new JsonObject { ["logLevel"] = debug ? "debug" : "none", ["campaign"] = campaign });

    public void TrackAction(string action) => reports.Append(new JsonObject
    {
        ["time"] = ReportFile.Now(),
        ["service"] = "engagement",
        ["action"] = action,
        ["parameters"] = new JsonObject(),
    });

    public void Pause() => Operation("pause", new JsonObject());

    public void Resume() => Operation("resume", new JsonObject());

    void Operation(string operation, JsonObject parameters) => reports.Append(new JsonObject
    {
        ["time"] = ReportFile.Now(),
        ["service"] = "engagement",
        ["operation"] = operation,
        ["parameters"] = parameters,
    });
}
