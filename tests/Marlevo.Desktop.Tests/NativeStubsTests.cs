using Raylib_cs;

namespace Marlevo.Desktop.Tests;

/// <summary>Native calls made for the first time in play must not allocate their marshalling stubs there.</summary>
public sealed class NativeStubsTests
{
    [Fact]
    public void AfterPreparingAFirstNativeCallAllocatesNothing()
    {
        Assert.True(NativeStubs.Prepare() > 500, "the bindings' calls were not found");
        // Called nowhere else in the game or its tests, so this is its first call in the process. It needs no window.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var version = Rlgl.GetVersion();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True((int)version > 0);
        Assert.Equal(0, allocated);
    }
}
