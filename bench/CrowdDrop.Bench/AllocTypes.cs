using System.Diagnostics.Tracing;
namespace CrowdDrop.Bench;
internal sealed class AllocTypes : EventListener
{
    public readonly Dictionary<string, long> Bytes = new();
    public volatile bool On;
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int ti = e.PayloadNames!.IndexOf("TypeName");
        int ai = e.PayloadNames.IndexOf("AllocationAmount64");
        string t = ti >= 0 ? e.Payload![ti]?.ToString() ?? "?" : "?";
        long a = ai >= 0 ? Convert.ToInt64(e.Payload![ai]) : 100000;
        lock (Bytes) Bytes[t] = Bytes.GetValueOrDefault(t) + a;
    }
}
