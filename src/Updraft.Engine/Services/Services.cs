namespace Updraft.Engine.Services;

/// <summary>The platform services a game reaches that are not part of the engine proper.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();
    readonly List<IFrameService> everyFrame = new();

    public void Set<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var old) && old is IFrameService oldFrame) everyFrame.Remove(oldFrame);
        services[typeof(T)] = service;
        if (service is IFrameService frame && !everyFrame.Contains(frame)) everyFrame.Add(frame);
    }

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    /// <summary>Gives every service that keeps time its turn of the frame; a failing one is logged and the rest go on.</summary>
    internal void RunFrame(GameHost host)
    {
        foreach (var service in everyFrame.ToArray())
        {
            try
            {
                service.Frame(host);
            }
            catch (Exception e)
            {
                Log.Write($"Exception in the {service.GetType().Name} service: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>
/// A service that needs the frame (a simulated advert counting down): called once a frame, after the
/// behaviours' Update and the due delayed calls, so its callbacks reach behaviours on the main thread.
/// </summary>
public interface IFrameService
{
    void Frame(GameHost host);
}

/// <summary>Custom analytics events: a name and a map from text keys to values.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> data);
}

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>
/// A rewarded-video advertising service (simulated on the desktop): initialised with a game id and a test
/// flag, it says when a placement is ready, shows it, and reports its end; every callback arrives on the
/// main thread.
/// </summary>
public interface IRewardedAdverts
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placement);
    void Show(string placement);
    event Action<string>? Ready;
    event Action<string, ShowResult>? Finished;
    event Action<string>? Error;
    event Action<string>? Started;
}
