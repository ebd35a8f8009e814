using System.Collections.Concurrent;

namespace Backend.Server.Storage;

/// <summary>
/// Group commit on the single writer connection: concurrent write operations queue up, and one
/// thread runs all that are waiting in one immediate transaction and commits once. An operation's
/// result is handed out only after the commit. If one operation of a batch throws, the batch is
/// rolled back and its operations are run again one transaction each, so the failure stays with
/// its own caller. If a transaction cannot begin or commit, its operations fail with that error and
/// nothing of them is kept.
/// </summary>
internal sealed class WriteBatcher : IDisposable
{
    private const int MaxBatch = 256;

    private readonly SqliteSession _writer;
    private readonly ConcurrentQueue<IWriteOperation> _queue = new();
    // A plain event, not a spinning one: the writer sleeps in the kernel while there is nothing to do.
    private readonly AutoResetEvent _work = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _sleeping;
    private readonly Action? _afterCommit;

    /// <param name="afterCommit">Runs on the writer thread after each committed batch (for example, to checkpoint).</param>
    public WriteBatcher(SqliteSession writer, Action? afterCommit = null)
    {
        _writer = writer;
        _afterCommit = afterCommit;
        _thread = new Thread(Loop) { IsBackground = true, Name = "sqlite-writer" };
        _thread.Start();
    }

    private interface IWriteOperation
    {
        void Run(SqliteSession session);

        void Publish();

        void Fail(Exception exception);
    }

    public Task<T> EnqueueAsync<T>(Func<SqliteSession, T> work)
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        var operation = new WriteOperation<T>(work);
        _queue.Enqueue(operation);
        // Signal only a writer that has gone (or is going) to sleep; a busy one finds the work itself.
        if (Volatile.Read(ref _sleeping) == 1 && Interlocked.Exchange(ref _sleeping, 0) == 1)
        {
            _work.Set();
        }

        return operation.Task;
    }

    /// <summary>Stops taking work, finishes what is queued, and ends the writer thread.</summary>
    public void Dispose()
    {
        _stopping = true;
        _work.Set();
        _thread.Join();
        _work.Dispose();
        while (_queue.TryDequeue(out var operation))
        {
            operation.Fail(new ObjectDisposedException(nameof(WriteBatcher)));
        }
    }

    private void Loop()
    {
        var batch = new List<IWriteOperation>(MaxBatch);
        while (true)
        {
            if (_queue.IsEmpty)
            {
                if (_stopping)
                {
                    return;
                }

                Interlocked.Exchange(ref _sleeping, 1);
                if (_queue.IsEmpty && !_stopping)
                {
                    _work.WaitOne();
                }

                Interlocked.Exchange(ref _sleeping, 0);
                continue;
            }

            while (batch.Count < MaxBatch && _queue.TryDequeue(out var operation))
            {
                batch.Add(operation);
            }

            if (!TryRunTogether(batch))
            {
                foreach (var operation in batch)
                {
                    TryRunTogether([operation]);
                }
            }

            batch.Clear();
            _afterCommit?.Invoke();
        }
    }

    /// <summary>Runs the operations in one transaction; false when one of them threw (nothing is kept, nobody is told yet).</summary>
    private bool TryRunTogether(List<IWriteOperation> batch)
    {
        try
        {
            SqliteDatabase.Translate(() =>
            {
                using var transaction = _writer.Connection.BeginTransaction(deferred: false);
                _writer.Transaction = transaction;
                try
                {
                    foreach (var operation in batch)
                    {
                        try
                        {
                            operation.Run(_writer);
                        }
                        catch (Exception exception) when (batch.Count > 1)
                        {
                            throw new OperationFailedException(exception);
                        }
                    }

                    transaction.Commit();
                }
                finally
                {
                    _writer.Transaction = null;
                }

                return 0;
            });
        }
        catch (OperationFailedException)
        {
            return false;
        }
#pragma warning disable CA1031 // The failure goes to the callers, who answer their requests with it.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            foreach (var operation in batch)
            {
                operation.Fail(exception);
            }

            return true;
        }

        foreach (var operation in batch)
        {
            operation.Publish();
        }

        return true;
    }

    private sealed class OperationFailedException(Exception inner) : Exception("A write operation of the batch failed.", inner);

    private sealed class WriteOperation<T> : IWriteOperation
    {
        private readonly Func<SqliteSession, T> _work;
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public WriteOperation(Func<SqliteSession, T> work) => _work = work;

        public Task<T> Task => _completion.Task;

        public void Run(SqliteSession session) => _result = _work(session);

        public void Publish() => _completion.TrySetResult(_result!);

        public void Fail(Exception exception) => _completion.TrySetException(exception);
    }
}
