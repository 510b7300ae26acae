namespace Platform.Storage;

/// <summary>
/// Saves the latest of what it is handed on a thread of its own, one save at a time: a state
/// handed while another is being saved waits, and only the newest waiting one is saved, so many
/// changes in a row cost one write. Whoever hands a state never waits for the disk.
/// </summary>
internal sealed class BackgroundSaver<T>(Action<T> save) where T : class
{
    private readonly object _gate = new();
    private T? _waiting;
    private bool _running;

    public void Hand(T state)
    {
        lock (_gate)
        {
            _waiting = state;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.Run(), this, preferLocal: false);
    }

    private void Run()
    {
        while (true)
        {
            T state;
            lock (_gate)
            {
                if (_waiting is null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                state = _waiting;
                _waiting = null;
            }
            // The save reports its own failures; nothing may end this loop with a state waiting.
            try
            {
                save(state);
            }
            catch (Exception)
            {
            }
        }
    }

    /// <summary>True once nothing waits and nothing is being saved; false when <paramref name="timeout"/> ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_running)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return !_running;
            }
            return true;
        }
    }
}
