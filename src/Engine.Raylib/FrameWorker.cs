namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// One thread of the renderer's own that runs one job a frame beside the drawing thread, started
/// and waited for without allocating (a frame that draws a crowd must make no garbage). A job's
/// fault is thrown again where it is waited for.
/// </summary>
internal sealed class FrameWorker : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0), _done = new(0);
    private Action? _job;
    private Exception? _fault;
    private bool _running, _stopping;

    /// <summary>What the jobs allocated on the worker, all together; read between jobs.</summary>
    public long AllocatedBytes { get; private set; }

    public FrameWorker(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Starts <paramref name="job"/> (a delegate kept by the caller, so that starting allocates nothing).</summary>
    public void Start(Action job)
    {
        if (_running) throw new InvalidOperationException("The worker's last job was not waited for.");
        _job = job;
        _running = true;
        _go.Release();
    }

    /// <summary>Waits for the job started last, if one runs; throws what it threw.</summary>
    public void Wait()
    {
        if (!_running) return;
        _done.Wait();
        _running = false;
        if (_fault is { } fault)
        {
            _fault = null;
            throw new InvalidOperationException("A job on the render worker failed.", fault);
        }
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                _job!();
            }
            catch (Exception ex)
            {
                _fault = ex;
            }
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _done.Release();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        Wait();
        _stopping = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
