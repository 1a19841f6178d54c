namespace Updraft.Engine.Services;

/// <summary>The platform services a game reaches that are not part of the engine proper.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");
}

/// <summary>Custom analytics events: a name and a map from text keys to values.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> data);
}

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>A rewarded-video advertising service (simulated on the desktop).</summary>
public interface IRewardedAdverts
{
    void Initialize(string game_id, bool test_mode);
    bool IsReady(string placement);
    void Show(string placement);
    event Action<string>? Ready;
    event Action<string, ShowResult>? Finished;
    event Action<string>? Error;
    event Action<string>? Started;
}
