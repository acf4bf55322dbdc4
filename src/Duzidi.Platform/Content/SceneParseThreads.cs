namespace Duzidi.Platform.Content;

/// <summary>
/// The threads that parse scene files beside their builds: a few long-lived threads, so they wake quickly and the
/// buffers their parses rent come back to their own parts of the shared pool. A job goes to every thread that is
/// idle; when none is (two engines loading at once, or a load inside a load), to the thread pool.
/// </summary>
internal static class SceneParseThreads
{
    /// <summary>Threads beside the game thread: none on a single core, where they would only take its turns.</summary>
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount - 1, 0, 2);

    private static readonly Lock Gate = new();
    private static readonly Worker[] Workers = new Worker[Count];

    /// <summary>Runs <paramref name="job"/> on each idle thread at once (the job shares out its own work).</summary>
    public static void Run(Action job)
    {
        var started = 0;
        lock (Gate)
        {
            for (var i = 0; i < Workers.Length; i++)
            {
                var worker = Workers[i] ??= new Worker(i);
                if (worker.TryStart(job))
                {
                    started++;
                }
            }
        }

        if (started == 0 && Count > 0)
        {
            Task.Run(job);
        }
    }

    private sealed class Worker
    {
        private readonly SemaphoreSlim _signal = new(0);
        private Action? _job;

        public Worker(int index)
        {
            new Thread(Loop) { IsBackground = true, Name = $"Scene parse {index + 1}" }.Start();
        }

        // Under the gate.
        public bool TryStart(Action job)
        {
            if (_job != null)
            {
                return false;
            }

            _job = job;
            _signal.Release();
            return true;
        }

        private void Loop()
        {
            while (true)
            {
                _signal.Wait();
                Action job;
                lock (Gate)
                {
                    job = _job!;
                }

                try
                {
                    job();
                }
                finally
                {
                    lock (Gate)
                    {
                        _job = null;
                    }
                }
            }
        }
    }
}
