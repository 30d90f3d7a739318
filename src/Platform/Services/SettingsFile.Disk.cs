using System.Globalization;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// Putting the store on disk. The game thread turns the values into bytes (allocation-free, a few
/// microseconds); the disk work (write, fsync, rename, folder fsync: milliseconds on a real disk)
/// happens either right there (<see cref="Flush"/>) or on a pool thread
/// (<see cref="FlushInBackground"/>). Every write carries the generation of values it holds, and
/// one lock admits one write at a time, so an older set never lands over a newer one.
/// </summary>
public sealed partial class SettingsFile
{
    private const long RetryDelayMs = 1000;

    /// <summary>The file actually written: <see cref="FilePath"/>, or the final target when that is a link.</summary>
    private string _writePath = "";
    /// <summary>The generation the disk holds. Written under <see cref="_diskGate"/>.</summary>
    private long _written;
    /// <summary>The last generation handed to the background writer (game thread only).</summary>
    private long _queued;
    private volatile bool _failing;
    private long _retryAfterMs;
    private int _writesDone;

    /// <summary>Held for the whole of one disk write.</summary>
    private readonly object _diskGate = new();
    /// <summary>Guards the hand-over between the game thread and the background writer.</summary>
    private readonly object _handOverGate = new();
    private byte[] _front = new byte[4096], _handOver = new byte[4096], _back = new byte[4096];

    /// <summary>
    /// Room in all three write buffers for a set half as long again as the <paramref name="bytes"/>
    /// read at opening, so that the saves of a session grow none of them mid-game.
    /// </summary>
    private void SizeWriteBuffers(int bytes)
    {
        int size = Math.Max(4096, bytes + bytes / 2);
        if (_front.Length < size) _front = new byte[size];
        if (_handOver.Length < size) _handOver = new byte[size];
        if (_back.Length < size) _back = new byte[size];
    }
    private int _handOverLength;
    private long _handOverGeneration;
    private bool _handOverFull, _writerScheduled;
    private BackgroundWriter? _writer;

    /// <summary>Successful disk writes so far; lets tests see that clean flushes do nothing.</summary>
    internal int WritesDone => Volatile.Read(ref _writesDone);

    /// <summary>
    /// Writes the store if it has changes, on the calling thread; a clean store returns at once. Waits
    /// for a background write in progress first. After a failed write the values stay in memory and
    /// later flushes retry, at most once a second unless <paramref name="force"/> (used at quit).
    /// Returns true when the disk holds every value.
    /// </summary>
    public bool Flush(bool force = false)
    {
        if (FilePath == null) { Volatile.Write(ref _written, _changes); return true; }
        if (!IsDirty) return true;
        lock (_diskGate)
        {
            long generation = _changes;
            if (generation == _written) return true;
            if (_failing && !force && Environment.TickCount64 < Volatile.Read(ref _retryAfterMs)) return false;
            int length = Serialize(ref _front);
            return WriteGeneration(_front, length, generation);
        }
    }

    /// <summary>
    /// Hands the changes, if any, to a background write and returns at once: the cost on the calling
    /// thread is turning the values into bytes. Consecutive changes made while a write is under way go
    /// out together in the next one. A failed write is retried at most once a second.
    /// </summary>
    public void FlushInBackground()
    {
        if (FilePath == null) { Volatile.Write(ref _written, _changes); return; }
        long generation = _changes;
        if (generation == Volatile.Read(ref _written)) return;
        if (_failing)
        {
            if (Environment.TickCount64 < Volatile.Read(ref _retryAfterMs)) return;
            lock (_handOverGate) if (_writerScheduled) return; // the retry is already on its way
        }
        else if (generation == _queued) return;

        int length = Serialize(ref _front);
        lock (_handOverGate)
        {
            // The buffer coming back next must hold a set this size too, or the game thread grows
            // it in some later frame; an unwritten set still in it is older than this one.
            if (_handOver.Length < _front.Length) _handOver = new byte[_front.Length];
            (_front, _handOver) = (_handOver, _front);
            _handOverLength = length;
            _handOverGeneration = generation;
            _handOverFull = true;
            if (!_writerScheduled)
            {
                _writerScheduled = true;
                ThreadPool.UnsafeQueueUserWorkItem(_writer ??= new BackgroundWriter(this), preferLocal: false);
            }
        }
        _queued = generation;
    }

    /// <summary>Waits until no background write is pending or running; false if that took longer than <paramref name="timeoutMs"/>.</summary>
    public bool WaitForBackgroundWrites(int timeoutMs = Timeout.Infinite)
    {
        long deadline = timeoutMs == Timeout.Infinite ? long.MaxValue : Environment.TickCount64 + timeoutMs;
        lock (_handOverGate)
        {
            while (_writerScheduled)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_handOverGate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    /// <summary>The pool thread's side: writes hand-overs until none is left.</summary>
    private sealed class BackgroundWriter(SettingsFile store) : IThreadPoolWorkItem
    {
        public void Execute() => store.DrainHandOvers();
    }

    private void DrainHandOvers()
    {
        while (true)
        {
            int length;
            long generation;
            lock (_handOverGate)
            {
                if (!_handOverFull)
                {
                    _writerScheduled = false;
                    Monitor.PulseAll(_handOverGate);
                    return;
                }
                (_handOver, _back) = (_back, _handOver);
                // What goes back towards the game thread is grown here, on the pool thread.
                if (_handOver.Length < _back.Length) _handOver = new byte[_back.Length];
                length = _handOverLength;
                generation = _handOverGeneration;
                _handOverFull = false;
            }
            lock (_diskGate)
            {
                // A flush on the game thread may have written a newer set meanwhile.
                if (generation > _written) WriteGeneration(_back, length, generation);
            }
        }
    }

    /// <summary>One disk write under <see cref="_diskGate"/>; false (with one warning per run of failures) when it failed.</summary>
    private bool WriteGeneration(byte[] bytes, int length, long generation)
    {
        try
        {
            WriteAtomically(_writePath, bytes, length);
            Volatile.Write(ref _written, generation);
            Interlocked.Increment(ref _writesDone);
            if (_failing) Note("Settings written again to " + _writePath);
            _failing = false;
            return true;
        }
        catch (Exception e)
        {
            // One warning per run of failures; the frame loop would otherwise repeat it every second.
            // Any exception, not just disk ones: on the pool thread an escaped one would end the game.
            if (!_failing) Warn("Settings could not be written to " + _writePath + " (" + e.Message + "); keeping them in memory and retrying.");
            Volatile.Write(ref _retryAfterMs, Environment.TickCount64 + RetryDelayMs);
            _failing = true;
            return false;
        }
    }

    /// <summary>The settings' own folder is made first; the write itself cannot be half-done (see <see cref="AtomicFile"/>).</summary>
    private void WriteAtomically(string target, byte[] bytes, int length)
    {
        System.IO.Directory.CreateDirectory(Directory!);
        AtomicFile.Write(target, bytes.AsSpan(0, length));
    }
}
