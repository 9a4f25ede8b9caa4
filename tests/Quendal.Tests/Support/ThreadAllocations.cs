using System.Runtime;

namespace Quendal.Tests.Support;

/// <summary>
/// The bytes this thread has allocated, read before and after the frames a test measures.
/// <para>
/// Exact only without background collections, which this project turns off
/// (<c>ConcurrentGarbageCollection</c>): one that ends its marking while other tests allocate
/// drops every thread's allocation context without taking its unused rest (up to a few KB) off
/// the thread's count, so frames that made nothing seemed to allocate. A blocking collection
/// takes the rest off, and parallel tests cannot reach the count of this thread any other way.
/// </para>
/// </summary>
internal static class ThreadAllocations
{
    public static long Now()
    {
        Assert.True(GCSettings.LatencyMode == GCLatencyMode.Batch,
            "Background collections are on: this thread's allocated bytes would count what they drop.");
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
