using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// The frame's instances, gathered on the CPU and uploaded in one go into one of a few GPU buffers taken in
/// turn, so a frame never writes a buffer the driver may still be drawing the previous frame from.
/// </summary>
internal sealed unsafe class InstanceRing : IDisposable
{
    private const int BufferCount = 3;

    private readonly uint[] _buffers = new uint[BufferCount];
    private readonly int[] _capacity = new int[BufferCount];
    private InstanceData[] _items = new InstanceData[512];
    private int _next;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public ref InstanceData Add()
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        return ref _items[Count++];
    }

    /// <summary>Sends what was added since <see cref="Clear"/> and answers the buffer that holds it.</summary>
    public uint Upload()
    {
        var slot = _next;
        _next = (_next + 1) % BufferCount;
        if (_capacity[slot] < Count || _buffers[slot] == 0)
        {
            if (_buffers[slot] != 0)
            {
                Rlgl.UnloadVertexBuffer(_buffers[slot]);
            }

            _capacity[slot] = Math.Max(_items.Length, Count);
            _buffers[slot] = Rlgl.LoadVertexBuffer(null, _capacity[slot] * InstanceData.Size, true);
        }

        if (Count > 0)
        {
            fixed (InstanceData* data = _items)
            {
                Rlgl.UpdateVertexBuffer(_buffers[slot], data, Count * InstanceData.Size, 0);
            }
        }

        return _buffers[slot];
    }

    public void Dispose()
    {
        foreach (var buffer in _buffers)
        {
            if (buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(buffer);
            }
        }
    }
}
