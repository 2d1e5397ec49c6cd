using System.Buffers;
using Microsoft.AspNetCore.Connections;

namespace Server;

/// <summary>
/// Kestrel's connection buffers taken from the process-wide array pool, which gives unused arrays
/// back to the collector, instead of its own block pool, which keeps every block it ever made: a
/// burst of large frames would otherwise hold its peak memory for good.
/// </summary>
internal sealed class ReturningMemoryPool : MemoryPool<byte>
{
    public override int MaxBufferSize => Shared.MaxBufferSize;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1) => Shared.Rent(minBufferSize);

    // The shared pool outlives any one server.
    protected override void Dispose(bool disposing) { }

    public sealed class Factory : IMemoryPoolFactory<byte>
    {
        public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new ReturningMemoryPool();
    }
}
