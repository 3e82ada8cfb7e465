// What one frame would draw, written down as plain values (numbers, references, texts) so that a
// frame can be compared with the last one drawn. Scene code and features may write public fields
// without telling anyone, so a frame is judged by what it holds, not by who changed what. Two
// buffers are kept and swapped when a frame is drawn, so a steady frame allocates nothing.
// Reads: whatever the scene fingerprint and the features add to it.
using System.Numerics;
using EngineColor = Corvane.Engine.Mathematics.Color;

namespace Vesk.Desktop.Rendering;

internal sealed class FrameFingerprint
{
    private long[] _values = new long[512];
    private object?[] _references = new object?[128];
    private long[] _drawnValues = new long[512];
    private object?[] _drawnReferences = new object?[128];
    private int _valueCount;
    private int _referenceCount;
    private int _drawnValueCount;
    private int _drawnReferenceCount;
    private bool _hasDrawn;

    /// <summary>Whether something added to this frame changes on every frame (live particles, an open panel).</summary>
    public bool ChangesEveryFrame { get; private set; }

    /// <summary>Values and references written so far in this frame.</summary>
    public int Length => _valueCount + _referenceCount;

    /// <summary>Where the next value and reference go: marks the start of a part to hash.</summary>
    public (int Values, int References) Position => (_valueCount, _referenceCount);

    /// <summary>Calls of ChangeEveryFrame in this frame, to tell who asked.</summary>
    public int EveryFrameMarks { get; private set; }

    /// <summary>
    /// A hash of what was written since <paramref name="start"/>: equal parts hash equally (texts by
    /// their characters, other objects by identity), so a change of one drawn thing can be told
    /// from the others without keeping its values apart.
    /// </summary>
    public long HashSince((int Values, int References) start)
    {
        var hash = new HashCode();
        for (int i = start.Values; i < _valueCount; i++) hash.Add(_values[i]);
        for (int i = start.References; i < _referenceCount; i++)
            hash.Add(_references[i] switch
            {
                null => 0,
                string text => string.GetHashCode(text, StringComparison.Ordinal),
                var other => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(other),
            });
        // Two halves of different mixes, so a clash needs both to clash.
        long high = hash.ToHashCode();
        return (high << 32) ^ (uint)HashValues(start.Values);
    }

    private int HashValues(int start)
    {
        unchecked
        {
            long h = 1469598103934665603L;
            for (int i = start; i < _valueCount; i++) h = (h ^ _values[i]) * 1099511628211L;
            return (int)(h ^ (h >> 32));
        }
    }

    /// <summary>Starts a new frame's fingerprint.</summary>
    public void Begin()
    {
        _valueCount = 0;
        // Leftovers would keep a gone scene's objects alive until they are overwritten.
        Array.Clear(_references, 0, _referenceCount);
        _referenceCount = 0;
        ChangesEveryFrame = false;
        EveryFrameMarks = 0;
    }

    /// <summary>Marks this frame as one to draw whatever else it holds.</summary>
    public void ChangeEveryFrame()
    {
        ChangesEveryFrame = true;
        EveryFrameMarks++;
    }

    public void Add(long value)
    {
        if (_valueCount == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        _values[_valueCount++] = value;
    }

    public void Add(bool value) => Add(value ? 1L : 0L);

    // By bits: equal bits draw the same, and NaN equals itself here.
    public void Add(float value) => Add((long)BitConverter.SingleToInt32Bits(value));

    public void Add(double value) => Add(BitConverter.DoubleToInt64Bits(value));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(EngineColor c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    /// <summary>An object by identity (a sprite, a mesh, a texture); a text by its characters.</summary>
    public void AddReference(object? reference)
    {
        if (_referenceCount == _references.Length) Array.Resize(ref _references, _references.Length * 2);
        _references[_referenceCount++] = reference;
    }

    /// <summary>Whether this frame differs from the last one drawn (always true before the first).</summary>
    public bool DiffersFromDrawn()
    {
        if (!_hasDrawn || ChangesEveryFrame) return true;
        if (_valueCount != _drawnValueCount || _referenceCount != _drawnReferenceCount) return true;
        if (!_values.AsSpan(0, _valueCount).SequenceEqual(_drawnValues.AsSpan(0, _valueCount))) return true;
        for (int i = 0; i < _referenceCount; i++)
            if (!SameReference(_references[i], _drawnReferences[i])) return true;
        return false;
    }

    /// <summary>Keeps this frame as the one on screen.</summary>
    public void MarkDrawn()
    {
        int previousDrawn = _drawnReferenceCount;
        (_values, _drawnValues) = (_drawnValues, _values);
        (_references, _drawnReferences) = (_drawnReferences, _references);
        _drawnValueCount = _valueCount;
        _drawnReferenceCount = _referenceCount;
        // The buffer written next holds the frame drawn before; Begin clears that many references.
        _valueCount = 0;
        _referenceCount = previousDrawn;
        _hasDrawn = true;
    }

    /// <summary>Forgets the frame on screen, so the next one is drawn whatever it holds.</summary>
    public void Forget() => _hasDrawn = false;

    private static bool SameReference(object? a, object? b) =>
        ReferenceEquals(a, b) || (a is string text && b is string other && string.Equals(text, other, StringComparison.Ordinal));
}
