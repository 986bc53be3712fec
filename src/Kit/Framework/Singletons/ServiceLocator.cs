/*
 * Keeps one static slot per service type and hands its content out on request. Register fills the
 * slot, Get reads it and Unregister empties it, with the generic argument alone deciding which
 * slot is meant. Replacing an occupied slot logs a warning, while a failed lookup or removal logs
 * an error and leaves the slot as it was.
 */
using Fellwright.Engine;

namespace TaviGames.Services;

/// <summary>Marker of every service interface the locator accepts.</summary>
public interface IService;

/// <summary>
/// One slot per service interface, keyed by the interface the caller registers through. Misuse is
/// logged, never thrown. The slot holds a plain reference: services unregister themselves.
/// </summary>
public static class ServiceLocator
{
    public const string WARNING_REGISTERING_DUPLICATE_SERVICE =
        "Service registration warning: A service of type {0} is already registered. The existing instance will be replaced.";
    public const string ERROR_UNREGISTERING_NULL_INSTANCE =
        "Service unregistration error: The existing instance of type {0} is null. Unregistration failed.";
    public const string ERROR_UNREGISTERING_MISMATCHED_INSTANCE =
        "Service unregistration error: The provided instance of type {0} does not match the registered instance. Unregistration failed.";
    public const string ERROR_GETTING_NULL_INSTANCE =
        "Service retrieval error: The requested service instance of type {0} is null. Unable to retrieve the service.";

    /// <summary>
    /// The type argument picks the slot, so name the interface explicitly. If it is inferred from a
    /// variable typed as a concrete class, the service lands in that class's slot and a Get through
    /// the interface finds nothing.
    /// </summary>
    public static void Register<TService>(TService service) where TService : class, IService
    {
        if (StaticServiceInstanceWrapper<TService>.Instance is not null)
            PrintServiceWarning<TService>(WARNING_REGISTERING_DUPLICATE_SERVICE);
        StaticServiceInstanceWrapper<TService>.Instance = service;
    }

    public static void Unregister<TService>(TService service) where TService : class, IService
    {
        var current = StaticServiceInstanceWrapper<TService>.Instance;
        if (current is null)
        {
            PrintServiceError<TService>(ERROR_UNREGISTERING_NULL_INSTANCE);
            return;
        }
        // Identity decides, not equality: after B has replaced A, a late Unregister from A is
        // refused and B stays available.
        if (!ReferenceEquals(current, service))
        {
            PrintServiceError<TService>(ERROR_UNREGISTERING_MISMATCHED_INSTANCE);
            return;
        }
        StaticServiceInstanceWrapper<TService>.Instance = null;
    }

    /// <summary>
    /// Returns null after logging when the slot is empty, so callers must handle a missing service.
    /// </summary>
    public static TService? Get<TService>() where TService : class, IService
    {
        var current = StaticServiceInstanceWrapper<TService>.Instance;
        if (current is null) PrintServiceError<TService>(ERROR_GETTING_NULL_INSTANCE);
        return current;
    }

    private static void PrintServiceError<TService>(string text) =>
        TaviLogger.LogError(string.Format(text, typeof(TService).FullName));

    private static void PrintServiceWarning<TService>(string text) =>
        TaviLogger.LogWarning(string.Format(text, typeof(TService).FullName));

    /// <summary>
    /// Each closed generic type has its own static field, which makes the lookup a plain field read
    /// without a dictionary.
    /// </summary>
    private static class StaticServiceInstanceWrapper<TService> where TService : class, IService
    {
        public static TService? Instance;

        /// <summary>
        /// Runs once per service type, before its slot is first touched, so only slots in use
        /// register a reset.
        /// </summary>
        static StaticServiceInstanceWrapper() => EngineStatics.RegisterReset(() => Instance = null);
    }
}
