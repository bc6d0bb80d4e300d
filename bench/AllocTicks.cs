using System.Diagnostics.Tracing;

namespace Tarnhollow.Bench;

/// <summary>The runtime's allocation samples (one about every 100 KB) summed by step and type; large-object-heap ones marked.</summary>
sealed class AllocTicks : EventListener
{
    public readonly Dictionary<(string Step, string Type), long> Bytes = new();
    public volatile bool On;
    /// <summary>What the samples taken from now on are filed under.</summary>
    public volatile string Step = "";

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the GC keyword at verbose level carries the allocation ticks
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null || e.Payload == null) return;
        int type = e.PayloadNames.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64"), kind = e.PayloadNames.IndexOf("AllocationKind");
        string name = (type >= 0 ? e.Payload[type] as string : null) ?? "?";
        if (kind >= 0 && Convert.ToUInt32(e.Payload[kind]) == 1) name += " [LOH]";
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount]) : 100_000;
        lock (Bytes) Bytes[(Step, name)] = Bytes.GetValueOrDefault((Step, name)) + bytes;
    }
}
