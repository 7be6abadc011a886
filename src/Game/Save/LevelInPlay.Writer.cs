using Tether.Engine;

// The writer side: a move's arrangement goes to disk off the main thread.
public static partial class LevelInPlay
{
    /// <summary>
    /// Waits until the arrangement last handed over is in the store (on disk for a store with a file);
    /// false when that took longer than <paramref name="bound"/>.
    /// </summary>
    public static bool WaitForWriter(TimeSpan bound) => Writer.WaitIdle(bound);

    /// <summary>What the writer thread has done: writes made, and of them the ones the store could not make.</summary>
    internal static (long Writes, long Failures) WriterCounts => Writer.Counts;

    /// <summary>
    /// One thread that writes the arrangement of the level in play, and three buffers it changes hands
    /// with: the main thread fills the spare one and swaps it with the one waiting; the thread swaps the
    /// waiting one with the one it writes from. Only the latest arrangement matters, so one that is still
    /// waiting when the next move comes is simply replaced. Nothing is made in the swap, so a move's frame
    /// allocates nothing; the text is made and written on the thread, with the store's own atomic write
    /// of one key (the other keys stay on disk as the last save of the game put them).
    /// </summary>
    private static class Writer
    {
        private static readonly object Gate = new();
        private static KeptLevel _spare = new();
        private static KeptLevel _waiting = new();
        private static KeptLevel _writing = new();
        private static bool _hasWaiting;
        private static bool _busy;
        private static long _writes;
        private static long _failures;
        private static Thread? _thread;

        /// <summary>The buffer the main thread fills; it is the main thread's alone.</summary>
        public static KeptLevel Spare => _spare;

        public static (long Writes, long Failures) Counts
        {
            get
            {
                lock (Gate)
                {
                    return (_writes, _failures);
                }
            }
        }

        /// <summary>Starts the thread, once a process: at a level's start, so a move never pays for it.</summary>
        public static void Start()
        {
            lock (Gate)
            {
                if (_thread is not null)
                {
                    return;
                }

                _thread = new Thread(Loop) { IsBackground = true, Name = "Level in play writer" };
                _thread.Start();
            }
        }

        /// <summary>
        /// Makes the buffers big enough for a level of this many tables, at its start, so its moves do not
        /// grow them; the one being written from is left alone and grows at most once.
        /// </summary>
        public static void Reserve(int tables)
        {
            lock (Gate)
            {
                _spare.Reserve(tables);
                _waiting.Reserve(tables);
                if (!_busy)
                {
                    _writing.Reserve(tables);
                }
            }
        }

        /// <summary>Hands the filled spare buffer over; the one it replaces, written or not, becomes the spare.</summary>
        public static void Queue()
        {
            lock (Gate)
            {
                (_spare, _waiting) = (_waiting, _spare);
                _hasWaiting = true;
                Monitor.PulseAll(Gate);
            }
        }

        /// <summary>
        /// For a save of the game on the main thread: takes back what is waiting, so it is never written
        /// after the save, and waits for a write under way to end. Returns what was waiting (then in the
        /// spare buffer), or null.
        /// </summary>
        public static KeptLevel? TakeOver()
        {
            lock (Gate)
            {
                var had = _hasWaiting;
                if (had)
                {
                    (_spare, _waiting) = (_waiting, _spare);
                    _hasWaiting = false;
                }

                while (_busy)
                {
                    Monitor.Wait(Gate);
                }

                return had ? _spare : null;
            }
        }

        public static bool WaitIdle(TimeSpan bound)
        {
            var until = DateTime.UtcNow + bound;
            lock (Gate)
            {
                while ((_hasWaiting && _thread is not null) || _busy)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(Gate, left))
                    {
                        return !_hasWaiting && !_busy;
                    }
                }

                return true;
            }
        }

        private static void Loop()
        {
            while (true)
            {
                KeptLevel kept;
                lock (Gate)
                {
                    while (!_hasWaiting)
                    {
                        Monitor.Wait(Gate);
                    }

                    (_writing, _waiting) = (_waiting, _writing);
                    _hasWaiting = false;
                    _busy = true;
                    kept = _writing;
                }

                var written = false;
                try
                {
                    written = kept.Store?.SaveWith(StoreKey, kept.Gone ? null : Write(kept)) ?? true;
                }
                catch (Exception e)
                {
                    // The store reports what it knows of; anything else is told here, and the next move or save tries again.
                    Log.Warning("The level in play could not be written: " + e.GetType().Name + ": " + e.Message);
                }
                finally
                {
                    lock (Gate)
                    {
                        _busy = false;
                        _writes++;
                        _failures += written ? 0 : 1;
                        Monitor.PulseAll(Gate);
                    }
                }
            }
        }
    }
}
