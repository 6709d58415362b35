using System.Runtime.CompilerServices;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>
/// Many tests here wait by blocking a thread (a process to finish, a condition to hold) while
/// others run beside them; the network tests' servers and senders answer on the thread pool. A
/// pool that grows only a thread or two a second would then keep a sender waiting for seconds, so
/// it starts with room for all of them.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
