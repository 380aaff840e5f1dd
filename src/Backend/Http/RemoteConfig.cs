namespace VorpoBalloon.Server.Http;

/// <summary>The remote settings, copied once at start so that later changes to the options do not race with requests.</summary>
internal sealed class RemoteConfig(IEnumerable<KeyValuePair<string, string>> pairs)
{
    private readonly Dictionary<string, string> settings = new(pairs, StringComparer.Ordinal);

    public IReadOnlyList<ConfigData> All => [.. settings.Select(pair => new ConfigData(pair.Key, pair.Value))];

    public ConfigData? Find(string key) => settings.TryGetValue(key, out var value) ? new ConfigData(key, value) : null;
}
