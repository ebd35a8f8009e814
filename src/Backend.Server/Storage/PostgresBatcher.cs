using System.Threading.Channels;
using Npgsql;

namespace Backend.Server.Storage;

/// <summary>
/// Group commit for the busiest statement, the progress post: posts that wait at the same moment
/// go to PostgreSQL as one batch, in one round trip and one transaction, and each caller gets its
/// own statement's row once the batch has committed. A few senders run at once, each on a pooled
/// connection; a post waits only while all of them are busy. A batch holds at most one statement
/// per key (the player id), run in the order of their keys, so that two batches (of this server or
/// another) take players' rows in one order and cannot deadlock. If a statement fails for a reason of its own, the batch is rolled back and its
/// statements are sent again one by one, so the failure stays with its caller; a failure that may
/// pass (a lost connection) fails the whole batch, of which nothing was kept.
/// </summary>
internal sealed class PostgresBatcher : IAsyncDisposable
{
    private const int MaxBatch = 64;
    private const int Senders = 4;

    private readonly NpgsqlDataSource _dataSource;
    private readonly Channel<Operation> _queue = Channel.CreateUnbounded<Operation>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Task[] _senders;

    public PostgresBatcher(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
        _senders = [.. Enumerable.Range(0, Senders).Select(_ => Task.Run(SendAsync))];
    }

    /// <summary>Runs <paramref name="sql"/>, a statement that returns one row, in the next batch; <paramref name="read"/> turns that row into the result.</summary>
    public Task<T> RunAsync<T>(long key, string sql, NpgsqlParameter[] parameters, Func<NpgsqlDataReader, T> read)
    {
        var operation = new Operation<T>(key, sql, parameters, read);
        if (!_queue.Writer.TryWrite(operation))
        {
            throw new ObjectDisposedException(nameof(PostgresBatcher));
        }

        return operation.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_senders).ConfigureAwait(false);
    }

    private async Task SendAsync()
    {
        var batch = new List<Operation>(MaxBatch);
        var keys = new HashSet<long>();
        var deferred = new List<Operation>();
        while (deferred.Count > 0 || await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // One statement per key in a batch: two posts of one player in one transaction could
            // take that player's rows in an order another batch crosses.
            var waiting = deferred.ToArray();
            deferred.Clear();
            foreach (var operation in waiting)
            {
                Take(operation);
            }

            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var operation))
            {
                Take(operation);
            }

            if (batch.Count == 0)
            {
                continue;
            }

            batch.Sort((a, b) => a.Key.CompareTo(b.Key));
            if (!await TryRunTogetherAsync(batch).ConfigureAwait(false))
            {
                foreach (var operation in batch)
                {
                    await TryRunTogetherAsync([operation]).ConfigureAwait(false);
                }
            }

            batch.Clear();
            keys.Clear();
        }

        void Take(Operation operation)
        {
            if (batch.Count < MaxBatch && keys.Add(operation.Key))
            {
                batch.Add(operation);
            }
            else
            {
                deferred.Add(operation);
            }
        }
    }

    /// <summary>Runs the statements as one batch; false when one of several failed for a reason of its own (nothing was kept, nobody was told).</summary>
    private async Task<bool> TryRunTogetherAsync(List<Operation> batch)
    {
        try
        {
            await using (var connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false))
            await using (var command = new NpgsqlBatch(connection))
            {
                foreach (var operation in batch)
                {
                    command.BatchCommands.Add(operation.Command());
                }

                await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
                foreach (var operation in batch)
                {
                    await operation.ReadAsync(reader).ConfigureAwait(false);
                    await reader.NextResultAsync().ConfigureAwait(false);
                }
            }
        }
        catch (Exception exception) when (batch.Count > 1 && !PostgresErrors.MayPass(exception) && exception is NpgsqlException)
        {
            return false;
        }
#pragma warning disable CA1031 // The failure goes to the callers, who answer their requests with it.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            var failure = PostgresErrors.MayPass(exception) ? PostgresErrors.Unavailable(exception) : exception;
            foreach (var operation in batch)
            {
                operation.Fail(failure);
            }

            return true;
        }

        // The reader has read to the end of the batch: its transaction has committed.
        foreach (var operation in batch)
        {
            operation.Publish();
        }

        return true;
    }

    private abstract class Operation(long key, string sql, NpgsqlParameter[] parameters)
    {
        public long Key { get; } = key;

        /// <summary>A fresh command each time, since a batch sent again one by one needs its parameters again.</summary>
        public NpgsqlBatchCommand Command()
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (var parameter in parameters)
            {
                command.Parameters.Add(parameter.Clone());
            }

            return command;
        }

        public abstract Task ReadAsync(NpgsqlDataReader reader);

        public abstract void Publish();

        public abstract void Fail(Exception exception);
    }

    private sealed class Operation<T>(long key, string sql, NpgsqlParameter[] parameters, Func<NpgsqlDataReader, T> read)
        : Operation(key, sql, parameters)
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _completion.Task;

        public override async Task ReadAsync(NpgsqlDataReader reader)
        {
            if (!await reader.ReadAsync().ConfigureAwait(false))
            {
                throw new InvalidOperationException("A batched statement returned no row.");
            }

            _result = read(reader);
        }

        public override void Publish() => _completion.TrySetResult(_result!);

        public override void Fail(Exception exception) => _completion.TrySetException(exception);
    }
}
