using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quibrel.Server.Storage;

/// <summary>
/// The one writer of a SQLite file. SQLite lets one transaction write at a time and flushes the
/// file at every commit, which bounds a server that commits each request on its own at a few
/// hundred writes a second. Here the writes waiting at one moment run together in one
/// transaction, each inside a savepoint of its own (a failing one is undone alone), and share one
/// commit and one flush; each caller hears of its write only once that commit is on disk.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>Writes committed together at most: enough that 200 waiting redeems share one or two flushes.</summary>
    private const int MaxBatch = 256;

    private readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _connectionString;
    private readonly TimeSpan _busyTimeout;
    private readonly Task _loop;

    /// <summary>Statements compiled once on the writer's connection (touched by the writer's loop only).</summary>
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;

    public SqliteWriter(string connectionString, TimeSpan busyTimeout)
    {
        _connectionString = connectionString;
        _busyTimeout = busyTimeout;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>
    /// Runs <paramref name="write"/> in a write transaction and answers once it is committed.
    /// A write that waits longer than the busy time-out for its turn fails as busy.
    /// </summary>
    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct)
    {
        var work = new Work<T>(write, ct);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(work), this);
        return work.Task;
    }

    /// <summary>
    /// A command for <paramref name="sql"/> on the writer's connection, compiled the first time and
    /// kept: SQLite would otherwise compile each statement of each write afresh, on the one thread
    /// every write waits for. Only for writes this writer runs; the command is not to be disposed.
    /// </summary>
    public SqliteCommand Prepared(DbConnection connection, DbTransaction transaction, string sql)
    {
        if (!ReferenceEquals(connection, _connection))
            throw new InvalidOperationException("a prepared statement belongs to the writer's own connection");
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            command.Prepare();
            _prepared[sql] = command;
        }
        command.Transaction = (SqliteTransaction)transaction;
        command.Parameters.Clear();
        return command;
    }

    private void Forget(SqliteConnection connection)
    {
        foreach (var command in _prepared.Values)
            command.Dispose();
        _prepared.Clear();
        connection.Dispose();
        _connection = null;
    }

    private async Task LoopAsync()
    {
        SqliteConnection? connection = null;
        var batch = new List<Work>(MaxBatch);
        try
        {
            while (await _queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var work))
                {
                    if (work.Cancellation.IsCancellationRequested)
                        work.Fail(new OperationCanceledException(work.Cancellation));
                    else if (Stopwatch.GetElapsedTime(work.Queued) > _busyTimeout)
                        work.Fail(new DatabaseBusyException($"no write turn on the SQLite file within {_busyTimeout.TotalSeconds:0.#} s"));
                    else
                        batch.Add(work);
                }
                if (batch.Count == 0)
                    continue;
                try
                {
                    if (connection is null)
                    {
                        connection = new SqliteConnection(_connectionString);
                        await connection.OpenAsync();
                        _connection = connection;
                        // Each commit flushes the log to disk before its writes are answered,
                        // whatever the SQLite build's default.
                        await using var durable = connection.CreateCommand();
                        durable.CommandText = "PRAGMA synchronous=FULL";
                        await durable.ExecuteNonQueryAsync();
                    }
                }
                catch (Exception e)
                {
                    if (connection is not null)
                        Forget(connection);
                    connection = null;
                    foreach (var work in batch)
                        work.Fail(e);
                    continue;
                }
                await RunBatchAsync(connection, batch);
            }
        }
        finally
        {
            if (connection is not null)
                Forget(connection);
        }
    }

    private static async Task RunBatchAsync(SqliteConnection connection, List<Work> batch)
    {
        SqliteTransaction transaction;
        try
        {
            // BEGIN IMMEDIATE: the write lock from the start, waiting out the busy time-out if
            // another program holds it.
            transaction = connection.BeginTransaction(deferred: false);
        }
        catch (Exception e)
        {
            foreach (var work in batch)
                work.Fail(e);
            return;
        }

        var written = new List<Work>(batch.Count);
        using (transaction)
        {
            try
            {
                foreach (var work in batch)
                {
                    transaction.Save("write");
                    try
                    {
                        await work.RunAsync(connection, transaction);
                        transaction.Release("write");
                        written.Add(work);
                    }
                    catch (Exception e)
                    {
                        transaction.Rollback("write");
                        transaction.Release("write");
                        work.Fail(e);
                    }
                }
                transaction.Commit();
            }
            catch (Exception e)
            {
                // The transaction is lost (a failed commit, or a fault that undid it): nothing of
                // this batch was written, whatever had already run.
                foreach (var work in batch)
                    work.Fail(e);
                return;
            }
        }
        foreach (var work in written)
            work.Complete();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }

    private abstract class Work(CancellationToken cancellation)
    {
        public long Queued { get; } = Stopwatch.GetTimestamp();
        public CancellationToken Cancellation { get; } = cancellation;

        public abstract Task RunAsync(SqliteConnection connection, SqliteTransaction transaction);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class Work<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken cancellation) : Work(cancellation)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;

        public override async Task RunAsync(SqliteConnection connection, SqliteTransaction transaction) =>
            _result = await write(connection, transaction);

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}
