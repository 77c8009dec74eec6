using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace App.Presenter;

/// <summary>
/// The GPU buffers that hold the instanced batches' world matrices, one per batch (the camera drawing
/// it, its mesh, sub-mesh, material and tint), kept from frame to frame. Static renderers mostly stay
/// put, so a batch whose matrices are the ones it drew with last time draws from its buffer as it is;
/// only a batch that changed (a renderer added, removed, moved, shown or hidden, given another material
/// or tint, or the camera seeing another set of them) is written again. A buffer no batch drew from for
/// <see cref="IdleFrames"/> frames is freed. Window thread only.
/// </summary>
internal sealed unsafe class InstanceBuffers : IDisposable
{
    /// <summary>Frames a buffer is kept after its batch last drew, so a batch that blinks out of view keeps it.</summary>
    public const int IdleFrames = 60;

    private sealed class Entry
    {
        public uint Buffer;
        public int Capacity;

        // What the buffer holds, as the plan gave it: a batch is written again only when it differs.
        public Matrix4x4[] Held = [];
        public int Count = -1;
        public int LastUsed;
    }

    private readonly Dictionary<BatchKey, Entry> _entries = new();
    private readonly List<BatchKey> _idle = new();
    private int _frame;

    /// <summary>Buffers held now.</summary>
    public int Count => _entries.Count;

    /// <summary>Times a buffer was written since start: a frame of unchanged batches writes none.</summary>
    public long Writes { get; private set; }

    /// <summary>
    /// The buffer holding these world matrices for the batch: the one it had, written again only when
    /// they differ (compared byte for byte) from what it holds. The matrices go in as the engine keeps
    /// them: GL reads a row-vector matrix's rows as the columns its column-vector maths wants.
    /// </summary>
    public uint For(in BatchKey key, List<Matrix4x4> worlds)
    {
        if (worlds.Count == 0) return 0;
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            _entries[key] = entry;
        }
        entry.LastUsed = _frame;
        var span = CollectionsMarshal.AsSpan(worlds);
        if (entry.Count == span.Length
            && MemoryMarshal.AsBytes(span).SequenceEqual(MemoryMarshal.AsBytes(entry.Held.AsSpan(0, span.Length))))
            return entry.Buffer;

        if (entry.Capacity < span.Length)
        {
            if (entry.Buffer != 0) Rlgl.UnloadVertexBuffer(entry.Buffer);
            int capacity = Math.Max(span.Length, entry.Capacity * 2);
            entry.Buffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
            entry.Capacity = capacity;
            entry.Held = new Matrix4x4[capacity];
        }
        fixed (Matrix4x4* p = span) Rlgl.UpdateVertexBuffer(entry.Buffer, p, span.Length * sizeof(Matrix4x4), 0);
        span.CopyTo(entry.Held);
        entry.Count = span.Length;
        Writes++;
        return entry.Buffer;
    }

    /// <summary>Ends a frame: frees the buffers of batches that have not drawn for <see cref="IdleFrames"/> frames.</summary>
    public void Sweep()
    {
        _frame++;
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > IdleFrames) _idle.Add(key);
        if (_idle.Count == 0) return;
        foreach (var key in _idle)
        {
            Rlgl.UnloadVertexBuffer(_entries[key].Buffer);
            _entries.Remove(key);
        }
        _idle.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Buffer != 0) Rlgl.UnloadVertexBuffer(entry.Buffer);
        _entries.Clear();
    }
}

/// <summary>
/// Which batch a buffer belongs to, by identity numbers (never reused, and unlike engine objects never
/// equal once destroyed): the camera, the mesh and sub-mesh, the material (0 for none) and the tint.
/// </summary>
internal readonly record struct BatchKey(int Camera, int Mesh, int SubMesh, int Material, Engine.Color Tint);
