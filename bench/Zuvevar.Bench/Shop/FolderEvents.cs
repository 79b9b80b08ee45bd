using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Zuvevar.Bench;

/// <summary>
/// Linux inotify on one folder: every entry created, written to, closed after writing, moved in or deleted,
/// handed to a callback on a thread of its own the moment the kernel tells it (a few microseconds),
/// so a watcher can act on another process at that point of its writes.
/// </summary>
public sealed class FolderEvents : IDisposable
{
    /// <summary><see cref="Modified"/>: bytes written to (or a length set on) an open file, as an append
    /// to a journal held open; <see cref="Written"/>: a file open for writing closed.</summary>
    public enum Kind { Created, Modified, Written, MovedIn, Deleted }

    /// <param name="Ticks">When it was read, in <see cref="Stopwatch"/> ticks.</param>
    public readonly record struct Event(Kind Kind, string Name, long Ticks);

    const uint InCreate = 0x100, InModify = 0x2, InCloseWrite = 0x8, InMovedTo = 0x80, InDelete = 0x200;
    const int InNonBlock = 0x800, InCloseExec = 0x80000;
    const short PollIn = 1;

    readonly int fd;
    readonly Thread thread;
    readonly Action<Event> onEvent;
    volatile bool stopping;

    public FolderEvents(string dir, Action<Event> onEvent)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("watching a folder's writes needs Linux inotify");
        this.onEvent = onEvent;
        fd = inotify_init1(InNonBlock | InCloseExec);
        if (fd < 0) throw new IOException($"inotify_init1 failed (error {Marshal.GetLastPInvokeError()})");
        if (inotify_add_watch(fd, dir, InCreate | InModify | InCloseWrite | InMovedTo | InDelete) < 0)
        {
            close(fd);
            throw new IOException($"cannot watch {dir} (error {Marshal.GetLastPInvokeError()})");
        }
        thread = new Thread(Loop) { IsBackground = true, Name = "folder events", Priority = ThreadPriority.Highest };
        thread.Start();
    }

    void Loop()
    {
        var buffer = new byte[64 * 1024];
        var waiting = new PollFd[] { new() { fd = fd, events = PollIn } };
        while (!stopping)
        {
            if (poll(waiting, 1, 50) <= 0) continue;
            var n = (int)read(fd, buffer, buffer.Length);
            var ticks = Stopwatch.GetTimestamp();
            // struct inotify_event { int wd; uint32 mask, cookie, len; char name[len]; }
            for (var at = 0; at + 16 <= n;)
            {
                var mask = BitConverter.ToUInt32(buffer, at + 4);
                var len = BitConverter.ToInt32(buffer, at + 12);
                var name = Encoding.UTF8.GetString(buffer, at + 16, len).TrimEnd('\0');
                at += 16 + len;
                Kind? kind = (mask & InCreate) != 0 ? Kind.Created : (mask & InModify) != 0 ? Kind.Modified
                    : (mask & InCloseWrite) != 0 ? Kind.Written : (mask & InMovedTo) != 0 ? Kind.MovedIn
                    : (mask & InDelete) != 0 ? Kind.Deleted : null;
                if (kind != null) onEvent(new Event(kind.Value, name, ticks));
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        close(fd);
    }

    /// <summary>SIGKILL: the process ends where it stands, no code of its own runs.</summary>
    public static void Kill(int pid) => kill(pid, 9);

    /// <summary>SIGTERM: the process is asked to end and tidies up after itself.</summary>
    public static void Terminate(int pid) => kill(pid, 15);

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int inotify_init1(int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int inotify_add_watch(int fd, string path, uint mask);

    [DllImport("libc", SetLastError = true)]
    static extern nint read(int fd, byte[] buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    static extern int poll([In, Out] PollFd[] fds, nuint count, int timeoutMs);

    [DllImport("libc")]
    static extern int close(int fd);

    [DllImport("libc")]
    static extern int kill(int pid, int signal);
}
