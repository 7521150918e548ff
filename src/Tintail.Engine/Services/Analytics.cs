namespace Tintail.Engine;

/// <summary>Custom analytics events by name. Events are queued; <see cref="Flush"/> delivers the queue.</summary>
public interface IAnalyticsService
{
    /// <summary>Queues an event named <paramref name="name"/>; it is not sent until <see cref="Flush"/>.</summary>
    void CustomEvent(string name);

    /// <summary>Delivers the queued events, in the order queued.</summary>
    void Flush();
}
