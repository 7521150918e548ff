namespace Tintail.Engine;

/// <summary>Custom analytics events by name. Events are queued; <see cref="Flush"/> delivers the queue.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string name);

    void Flush();
}
