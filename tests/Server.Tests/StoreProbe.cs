using System.Collections.Concurrent;
using System.Reflection;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// A real store seen through a proxy that counts the calls of each of its methods, and can make the token
/// lookups' answers wait (the database has answered, the request has not yet heard it).
/// </summary>
public class StoreProbe : DispatchProxy
{
    private IGameStore inner = null!;

    internal ConcurrentDictionary<string, int> Calls { get; } = new();

    /// <summary>While set, a token lookup hands its answer on only once this completes.</summary>
    internal Task? HoldLookupAnswers { get; set; }

    internal static IGameStore Wrap(IGameStore inner, out StoreProbe probe)
    {
        var proxy = Create<IGameStore, StoreProbe>();
        probe = (StoreProbe)(object)proxy;
        probe.inner = inner;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.AddOrUpdate(targetMethod!.Name, 1, (_, count) => count + 1);
        var result = targetMethod.Invoke(inner, args);
        return targetMethod.Name == nameof(IGameStore.FindAccountIdByTokenAsync) && HoldLookupAnswers is { } hold
            ? HeldAsync((Task<long?>)result!, hold)
            : result;
    }

    private static async Task<long?> HeldAsync(Task<long?> answer, Task hold)
    {
        var accountId = await answer;
        await hold;
        return accountId;
    }
}
