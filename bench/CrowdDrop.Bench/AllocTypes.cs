using System.Diagnostics.Tracing;

namespace CrowdDrop.Bench;

/// <summary>
/// The runtime's allocation ticks, summed by type while <see cref="On"/>: the runtime reports one
/// allocation about every 100 KB with the type that crossed the line, so over a few megabytes this
/// is a fair share of where the bytes go, not a count.
/// </summary>
internal sealed class AllocTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public readonly Dictionary<string, long> Bytes = new(StringComparer.Ordinal);

    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = typeAt >= 0 ? e.Payload![typeAt]?.ToString() ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload![amountAt], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (Bytes) Bytes[type] = Bytes.GetValueOrDefault(type) + amount;
    }
}
