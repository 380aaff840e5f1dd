using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace VorpoBalloon.Server;

/// <summary>One setting as a source gave it: the option's name ("--db"), its value, and where it came from.</summary>
internal sealed record Setting(string Name, string Value, string Origin);

/// <summary>
/// Gathers the standalone program's settings from a settings file, the environment and the command
/// line, in ASP.NET Core's order: the command line over the environment over the file. Every option
/// has all three names: "--signup-limit N" on the command line, VORPO_SIGNUP_LIMIT in the environment,
/// "signup-limit" in the file. ASPNETCORE_URLS stands for --urls as it does for any ASP.NET Core
/// service. A setting named by a higher source replaces the lower ones; a remote setting (--config
/// KEY=VALUE, VORPO_CONFIG__KEY, "config": {"KEY": …}) is replaced key by key.
/// </summary>
internal static class SettingSources
{
    public const string EnvironmentPrefix = "VORPO_";

    /// <summary>The option that names the settings file.</summary>
    public const string SettingsOption = "--settings";

    /// <summary>Options whose value is a secret: never taken from the command line, where every user of the machine sees it.</summary>
    public static readonly IReadOnlySet<string> Secrets = new HashSet<string>(StringComparer.Ordinal) { "--db-password", "--redis-password" };

    /// <summary>Options given more than once (a list); the values of one source together replace a lower source's.</summary>
    private static readonly HashSet<string> Lists = new(StringComparer.Ordinal) { "--trusted-proxy" };

    private const string ConfigOption = "--config";

    /// <summary>
    /// The settings to apply, lowest precedence first, each option (each remote setting's key) from
    /// its highest source only, over those the command line gave. Throws <see cref="ArgumentException"/>
    /// on a secret given on the command line or an unreadable settings file.
    /// </summary>
    public static IReadOnlyList<Setting> Gather(IReadOnlyList<Setting> fromArgs, IDictionary? environment)
    {
        if (fromArgs.FirstOrDefault(setting => Secrets.Contains(setting.Name)) is { } secret)
        {
            throw new ArgumentException(
                $"{secret.Name} is a secret and is not taken from the command line: set {EnvironmentName(secret.Name)} or {secret.Name}-file FILE.");
        }

        var fromEnvironment = FromEnvironment(environment);
        var file = fromArgs.LastOrDefault(setting => setting.Name == SettingsOption)
            ?? fromEnvironment.LastOrDefault(setting => setting.Name == SettingsOption);
        var fromFile = file is null ? [] : FromFile(file.Value);

        // Highest first: a key a source names is not taken from any source below it. Within one
        // source the order stays, so the last of a repeated single option is the one that holds.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<List<Setting>>();
        foreach (var layer in new[] { fromArgs, fromEnvironment, fromFile })
        {
            var fromThis = layer.Where(setting => setting.Name != SettingsOption && !taken.Contains(KeyOf(setting))).ToList();
            taken.UnionWith(fromThis.Select(KeyOf));
            kept.Insert(0, fromThis);
        }

        return [.. kept.SelectMany(layer => layer)];
    }

    /// <summary>The environment's name of an option: VORPO_ and the name in capitals, '_' for '-'.</summary>
    public static string EnvironmentName(string option) =>
        EnvironmentPrefix + option.TrimStart('-').Replace('-', '_').ToUpperInvariant();

    private static string KeyOf(Setting setting) =>
        setting.Name == ConfigOption ? ConfigOption + ":" + setting.Value.Split('=', 2)[0] : setting.Name;

    private static List<Setting> FromEnvironment(IDictionary? environment)
    {
        var settings = new List<Setting>();
        if (environment is null)
        {
            return settings;
        }

        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string variable || entry.Value is not string value)
            {
                continue;
            }

            if (variable == "ASPNETCORE_URLS")
            {
                settings.Insert(0, new Setting("--urls", value, variable));
            }
            else if (variable.StartsWith(EnvironmentPrefix + "CONFIG__", StringComparison.Ordinal))
            {
                settings.Add(new Setting(ConfigOption, variable[(EnvironmentPrefix.Length + "CONFIG__".Length)..] + "=" + value, variable));
            }
            else if (variable.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
            {
                var name = "--" + variable[EnvironmentPrefix.Length..].ToLowerInvariant().Replace('_', '-');
                settings.AddRange(Lists.Contains(name)
                    ? value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(item => new Setting(name, item, variable))
                    : [new Setting(name, value, variable)]);
            }
        }

        // VORPO_URLS is read after ASPNETCORE_URLS, so it wins when both are set.
        return settings;
    }

    /// <summary>
    /// A JSON object of the options by their long names: {"db": "…", "signup-limit": 10,
    /// "trusted-proxy": ["10.0.0.1"], "config": {"show_ads": "0"}}.
    /// </summary>
    private static List<Setting> FromFile(string path)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            root = document.RootElement.Clone();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ArgumentException($"The settings file {path} cannot be read: {error.Message}");
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ArgumentException($"The settings file {path} must hold a JSON object of settings.");
        }

        var origin = "the settings file " + path;
        var settings = new List<Setting>();
        foreach (var property in root.EnumerateObject())
        {
            var name = "--" + property.Name;
            if (name == ConfigOption && property.Value.ValueKind == JsonValueKind.Object)
            {
                settings.AddRange(property.Value.EnumerateObject()
                    .Select(pair => new Setting(name, pair.Name + "=" + Scalar(pair.Value, path, pair.Name), origin)));
            }
            else if (property.Value.ValueKind == JsonValueKind.Array && Lists.Contains(name))
            {
                settings.AddRange(property.Value.EnumerateArray()
                    .Select(item => new Setting(name, Scalar(item, path, property.Name), origin)));
            }
            else
            {
                settings.Add(new Setting(name, Scalar(property.Value, path, property.Name), origin));
            }
        }

        return settings;
    }

    private static string Scalar(JsonElement value, string path, string name) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => value.GetBoolean().ToString(CultureInfo.InvariantCulture).ToLowerInvariant(),
        _ => throw new ArgumentException($"The setting '{name}' in {path} must be a string or a number."),
    };
}
