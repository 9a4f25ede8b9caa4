namespace Quendal.Engine;

/// <summary>Writes a file's bytes (on the process's file thread).</summary>
public delegate void FileBytesWriter(ReadOnlySpan<byte> bytes);

/// <summary>
/// A file kept up to date off the frame. The game hands over the newest content (or asks for the
/// file to go) and goes on; one thread of the process does the writing and the flushes to disk.
/// Only the newest request of a file waits: states that come faster than the disk are skipped,
/// never written out of order. Each write is as safe as the writer given makes it; what this
/// adds is that the program waits for every file before it ends, whether it returns from its
/// main, exits or dies of an exception on another thread.
/// </summary>
public sealed class OffFrameFile
{
    // Monitor's, not a Lock: waiting for the file thread needs Monitor.Wait.
    private static readonly object Gate = new();
    private static readonly Queue<OffFrameFile> Waiting = new();
    private static Thread? worker;
    private static OffFrameFile? running;

    private readonly FileBytesWriter write;
    private readonly Action remove;
    private readonly Action<Exception> failed;
    private byte[] pending = [];
    private int pendingLength;
    private byte[] writing = [];
    private Job job;
    private bool queued;

    /// <param name="write">Writes the whole file safely (a temporary file put in place).</param>
    /// <param name="remove">Removes the file.</param>
    /// <param name="failed">Hears what either of them threw; the file thread goes on.</param>
    public OffFrameFile(FileBytesWriter write, Action remove, Action<Exception> failed)
    {
        this.write = write;
        this.remove = remove;
        this.failed = failed;
    }

    private enum Job
    {
        None,
        Write,
        Remove,
    }

    /// <summary>Hands over the file's new content (copied: the caller may reuse its buffer at once).</summary>
    /// <param name="room">How large the content may grow: a buffer too small is made this large at once.</param>
    public void Write(ReadOnlySpan<byte> bytes, int room = 0)
    {
        lock (Gate)
        {
            if (pending.Length < bytes.Length)
            {
                // Grown, never shrunk, and to the room asked for: the file of a match grows move by move.
                pending = new byte[Math.Max(Math.Max(bytes.Length, room), 2 * pending.Length)];
            }
            bytes.CopyTo(pending);
            pendingLength = bytes.Length;
            Post(Job.Write);
        }
    }

    /// <summary>Asks for the file to go, after whatever was handed over before.</summary>
    public void Remove()
    {
        lock (Gate)
        {
            Post(Job.Remove);
        }
    }

    /// <summary>Returns once the newest request of this file is on disk (or has failed and said so).</summary>
    public void Wait()
    {
        if (Thread.CurrentThread == worker)
        {
            return;
        }
        lock (Gate)
        {
            while (queued || running == this)
            {
                Monitor.Wait(Gate);
            }
        }
    }

    /// <summary>Returns once every request of every file of the process is done.</summary>
    public static void WaitAll()
    {
        if (Thread.CurrentThread == worker)
        {
            // A writer that waits for itself would wait for ever.
            return;
        }
        lock (Gate)
        {
            while (Waiting.Count > 0 || running != null)
            {
                Monitor.Wait(Gate);
            }
        }
    }

    private void Post(Job next)
    {
        job = next;
        if (!queued)
        {
            queued = true;
            Waiting.Enqueue(this);
        }
        if (worker == null)
        {
            Start();
        }
        Monitor.PulseAll(Gate);
    }

    private static void Start()
    {
        // A background thread, so that a program that forgot to wait still ends; the hooks below
        // make it wait however it ends.
        worker = new Thread(Work) { IsBackground = true, Name = "Quendal files" };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitAll();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => WaitAll();
        worker.Start();
    }

    private static void Work()
    {
        while (true)
        {
            OffFrameFile file;
            Job job;
            int length;
            lock (Gate)
            {
                while (Waiting.Count == 0)
                {
                    Monitor.Wait(Gate);
                }
                file = Waiting.Dequeue();
                file.queued = false;
                job = file.job;
                file.job = Job.None;
                length = file.pendingLength;
                if (job == Job.Write)
                {
                    // The two buffers change places: the caller fills one while the other is written.
                    // The one handed back is made as large here, off the frame, not at the next move.
                    (file.pending, file.writing) = (file.writing, file.pending);
                    if (file.pending.Length < file.writing.Length)
                    {
                        file.pending = new byte[file.writing.Length];
                    }
                }
                running = file;
            }
            try
            {
                if (job == Job.Write)
                {
                    file.write(file.writing.AsSpan(0, length));
                }
                else if (job == Job.Remove)
                {
                    file.remove();
                }
            }
            catch (Exception e)
            {
                try
                {
                    file.failed(e);
                }
                catch (Exception)
                {
                    // Nowhere left to say it; the next request tries again.
                }
            }
            finally
            {
                lock (Gate)
                {
                    running = null;
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }
}
