namespace Duzidi.Platform.Content;

/// <summary>
/// The thread that parses scene files beside their builds: one long-lived thread, so it wakes quickly and the
/// buffers its parses rent come back to its own part of the shared pool. A parse asked for while it is busy (two
/// engines loading at once, or a load inside a load) runs on the thread pool instead.
/// </summary>
internal static class SceneParseThread
{
    private static readonly Lock Gate = new();
    private static readonly SemaphoreSlim Signal = new(0);
    private static Thread? _thread;
    private static Action? _job;

    public static void Run(Action job)
    {
        lock (Gate)
        {
            if (_job == null)
            {
                _job = job;
                if (_thread == null)
                {
                    _thread = new Thread(Loop) { IsBackground = true, Name = "Scene parse" };
                    _thread.Start();
                }

                Signal.Release();
                return;
            }
        }

        Task.Run(job);
    }

    private static void Loop()
    {
        while (true)
        {
            Signal.Wait();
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
