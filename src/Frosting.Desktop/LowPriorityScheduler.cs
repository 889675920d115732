using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Frosting.Desktop;

/// <summary>Threads of their own that run below the window's priority: work started ahead of the first frame (the
/// icons painted on a first start) takes only the CPU the window's thread leaves, instead of slowing the making of the
/// window it is meant to wait for. The threads end when the scheduler is disposed; a thread's priority once lowered is
/// not raised again (an ordinary user may not), so no other work ever runs on them.</summary>
internal sealed class LowPriorityScheduler : TaskScheduler, IDisposable
{
    private const int Nice = 10;
    private readonly BlockingCollection<Task> _queue = new();
    private readonly Thread[] _threads;
    [ThreadStatic] private static bool _ownThread;

    public LowPriorityScheduler(int threads)
    {
        _threads = new Thread[Math.Max(2, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "low priority", Priority = ThreadPriority.BelowNormal };
            _threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => _threads.Length;

    private void Work()
    {
        _ownThread = true;
        Lower();
        foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task) => _queue.Add(task);

    // A task waited for on one of these threads may run right there: a loop waiting for its parts never waits on a
    // part that no thread is free to start.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => _ownThread && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    /// <summary>Runs <paramref name="make"/> on these threads and waits for it.</summary>
    public T Run<T>(Func<T> make) => Task.Factory.StartNew(make, CancellationToken.None, TaskCreationOptions.None, this).GetAwaiter().GetResult();

    public void Dispose() => _queue.CompleteAdding();

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "getpriority")]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    /// <summary>On Linux a thread's nice value is its own (the managed priority is not passed on there).</summary>
    private static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Never above the priority the game was started with (a game started "nice" stays as nice).
        try
        {
            int tid = GetTid();
            SetPriority(0, tid, Math.Max(Nice, GetPriority(0, tid)));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
