using System.Threading.Channels;
using System.Data.Common;

namespace Marlevo.Scores;

/// <summary>The one writer of the table. Request handlers queue their score and wait without a thread;
/// this writer's own thread takes everything queued so far, commits it as one group (one transaction, one
/// sync) and then answers each request of the group with the table as it stands after the commit. A
/// request is answered only once its score is on disk. Disposing it (after the server has stopped taking
/// requests) lets it finish the queue first.</summary>
public sealed class ScoreWriter : IDisposable
{
    public const int QueueCapacity = 16_384;
    public const int MaxGroup = 1024;

    readonly IScoreStore store;
    readonly int tableSize;
    readonly ILogger logger;
    readonly ServiceMetrics? metrics;
    readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(QueueCapacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly Thread thread;

    /// <summary>A queued score, or a ping when <see cref="Name"/> is null. <see cref="Reply"/> is the
    /// table as JSON, or null when the group could not be committed.</summary>
    sealed class Pending(string? name, int coins) : TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public string? Name { get; } = name;
        public int Coins { get; } = coins;
        public long Queued { get; } = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>A score that has waited this long (behind a database held by someone else) is refused rather
    /// than written: its client is about to be told to try again.</summary>
    public static readonly TimeSpan MaxWait = ScoreStore.DefaultBusyTimeout;

    public ScoreWriter(IScoreStore store, int tableSize, ILogger<ScoreWriter> logger, ServiceMetrics? metrics = null)
    {
        this.store = store;
        this.tableSize = tableSize;
        this.logger = logger;
        this.metrics = metrics;
        thread = new Thread(Loop) { Name = "Score writer", IsBackground = true };
        thread.Start();
    }

    public int QueueLength => queue.Reader.Count;

    /// <summary>Queues a score; the task ends with the table after its group is committed, or null when the
    /// database failed it. Null at once (no task) when the queue is full or closing.</summary>
    public Task<byte[]?>? Add(string name, int coins) => Enqueue(new Pending(name, coins));

    /// <summary>True when the writer's connection answers a read; goes through the queue, so a stuck writer
    /// is noticed too.</summary>
    public async Task<bool> Ping(TimeSpan wait)
    {
        var task = Enqueue(new Pending(null, 0));
        if (task == null) return false;
        try { return await task.WaitAsync(wait) != null; }
        catch (TimeoutException) { return false; }
    }

    Task<byte[]?>? Enqueue(Pending p) => queue.Writer.TryWrite(p) ? p.Task : null;

    void Loop()
    {
        var reader = queue.Reader;
        var group = new List<Pending>(MaxGroup);
        var rows = new List<ScoreRow>(MaxGroup);
        IScoreGroupWriter? connection = null;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            group.Clear();
            rows.Clear();
            while (group.Count < MaxGroup && reader.TryRead(out var p))
            {
                if (System.Diagnostics.Stopwatch.GetElapsedTime(p.Queued) > MaxWait)
                {
                    p.TrySetResult(null);
                    continue;
                }
                group.Add(p);
                if (p.Name != null) rows.Add(new ScoreRow(p.Name, p.Coins));
            }
            byte[]? reply = null;
            try
            {
                connection ??= store.OpenWriter();
                if (rows.Count > 0)
                {
                    // The oldest score of the group bounds the wait, so none waits much past MaxWait in all.
                    var oldest = group.First(p => p.Name != null);
                    var wait = MaxWait - System.Diagnostics.Stopwatch.GetElapsedTime(oldest.Queued);
                    reply = ScoresApp.TableJson(connection.AddAndTop(rows, tableSize, wait));
                    metrics?.RecordGroup(rows.Count);
                }
                else
                {
                    connection.Ping();
                    reply = [];
                }
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or IOException or TimeoutException)
            {
                logger.LogError("Could not store {Count} scores: {Error}", rows.Count, e.Message);
                connection?.Dispose();
                connection = null;
            }
            foreach (var p in group) p.TrySetResult(p.Name == null ? (reply == null ? null : []) : reply);
        }
        connection?.Dispose();
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        thread.Join();
    }
}
