/*
 * Requests and commit groups are recorded as they happen, and Render turns the totals so far into
 * text. RecordRequest feeds a per-status array and a latency histogram, while RecordGroup feeds a
 * second histogram of the same kind. The arrays have a fixed size and are changed only through
 * Interlocked, so recording and rendering may overlap on different threads. Render reads the
 * counters one after another, not as one snapshot, so a request recorded during a scrape may show
 * in one metric and not yet in another.
 */
using System.Globalization;
using System.Text;

namespace Marlevo.Scores;

/// <summary>Counters the service keeps for /metrics, written out in the Prometheus text format: requests
/// by status, a histogram of request latency, the writer's queue length and a histogram of commit group
/// sizes. Updates are lock-free; a scrape reads each counter once.</summary>
public sealed class ServiceMetrics
{
    /// <summary>
    /// Upper bounds in seconds, inclusive. They must stay in ascending order, because Record stops
    /// at the first bound that is not below the value and Write adds the buckets up in this order.
    /// </summary>
    static readonly double[] LatencyBounds = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];
    static readonly double[] GroupBounds = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024];

    /// <summary>
    /// Indexed directly by status code. Slots 0 to 99 stay at zero, since RecordRequest only counts
    /// 100 to 599.
    /// </summary>
    readonly long[] byStatus = new long[600];
    readonly Histogram latency = new(LatencyBounds);
    readonly Histogram groups = new(GroupBounds);

    /// <summary>Read at each scrape; set once the writer exists.</summary>
    public Func<int>? QueueLength { get; set; }

    public void RecordRequest(int status, double seconds)
    {
        // A status outside the range is left out here but its latency is still recorded, so the
        // histogram's count can exceed the sum of the status counters.
        if (status is >= 100 and < 600) Interlocked.Increment(ref byStatus[status]);
        latency.Record(seconds);
    }

    public void RecordGroup(int size) => groups.Record(size);

    /// <summary>
    /// There is no range check: a status below 0 or above 599 throws.
    /// </summary>
    public long Requests(int status) => Interlocked.Read(ref byStatus[status]);

    public string Render()
    {
        var s = new StringBuilder(2048);
        s.Append("# HELP marlevo_scores_requests_total Requests answered, by HTTP status.\n");
        s.Append("# TYPE marlevo_scores_requests_total counter\n");
        for (int status = 100; status < byStatus.Length; status++)
        {
            long n = Interlocked.Read(ref byStatus[status]);
            // A status that has not occurred gets no line at all, which keeps hundreds of zero
            // series out of the reply.
            if (n > 0) s.Append(CultureInfo.InvariantCulture, $"marlevo_scores_requests_total{{status=\"{status}\"}} {n}\n");
        }
        latency.Write(s, "marlevo_scores_request_duration_seconds", "Time from a request's arrival to the end of its reply.");
        s.Append("# HELP marlevo_scores_queue_length Scores waiting for the writer.\n");
        s.Append("# TYPE marlevo_scores_queue_length gauge\n");
        s.Append(CultureInfo.InvariantCulture, $"marlevo_scores_queue_length {QueueLength?.Invoke() ?? 0}\n");
        groups.Write(s, "marlevo_scores_commit_group_size", "Scores committed together in one transaction.");
        return s.ToString();
    }

    sealed class Histogram(double[] bounds)
    {
        /// <summary>
        /// One slot more than there are bounds: the last takes values above the highest bound.
        /// </summary>
        readonly long[] counts = new long[bounds.Length + 1];
        /// <summary>
        /// The running sum, a double kept as its bits so that it can be swapped atomically as a
        /// long. The initial 0 is also the bit pattern of 0.0.
        /// </summary>
        long sumBits;

        public void Record(double value)
        {
            // With the group bounds, a size of 3 passes 1 and 2 and stops at 4, so i is 2. A size
            // of 2000 passes all eleven and lands in the extra slot, 11.
            int i = 0;
            while (i < bounds.Length && value > bounds[i]) i++;
            Interlocked.Increment(ref counts[i]);
            long seen = Interlocked.Read(ref sumBits);
            // Adds without a lock: the new sum is stored only if sumBits still holds what was
            // read. If another thread got in first, the exchange returns its value and the
            // addition is redone on that, so no update is lost.
            while (true)
            {
                long next = BitConverter.DoubleToInt64Bits(BitConverter.Int64BitsToDouble(seen) + value);
                long was = Interlocked.CompareExchange(ref sumBits, next, seen);
                if (was == seen) break;
                seen = was;
            }
        }

        public void Write(StringBuilder s, string name, string help)
        {
            s.Append(CultureInfo.InvariantCulture, $"# HELP {name} {help}\n# TYPE {name} histogram\n");
            // Slots hold separate counts, but the format wants each bucket to include the smaller
            // ones: slots 2, 1, 0 are written as 2, 3, 3.
            long cumulative = 0;
            for (int i = 0; i < bounds.Length; i++)
            {
                cumulative += Interlocked.Read(ref counts[i]);
                s.Append(CultureInfo.InvariantCulture, $"{name}_bucket{{le=\"{bounds[i]}\"}} {cumulative}\n");
            }
            cumulative += Interlocked.Read(ref counts[^1]);
            s.Append(CultureInfo.InvariantCulture, $"{name}_bucket{{le=\"+Inf\"}} {cumulative}\n");
            s.Append(CultureInfo.InvariantCulture, $"{name}_sum {BitConverter.Int64BitsToDouble(Interlocked.Read(ref sumBits))}\n");
            // The count is the +Inf bucket's, so a scrape that races an update still reads as consistent.
            s.Append(CultureInfo.InvariantCulture, $"{name}_count {cumulative}\n");
        }
    }
}
