namespace Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks on one timeline, filled in the frame the sequence is made. The
/// sequence's clock drives its children: their own speed factors and update modes do not apply, and
/// they are paused, played and killed only through the sequence. Each child takes its start value
/// when the playhead first reaches it, so tweens appended one after the other on the same value
/// chain up. Callbacks run whenever the playhead passes them, in either direction.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private double _length;
    private double _lastStart;
    private long _loop;
    private double _head;
    private bool _headAtStart = true;

    internal Sequence()
    {
    }

    internal override double LoopLength => _length;

    /// <summary>Plays <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(_length, tween);

    /// <summary>Plays <paramref name="tween"/> together with the last tween, pause or callback added.</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    /// <summary>Plays <paramref name="tween"/> from <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (!(at >= 0f) || !float.IsFinite(at))
            throw new ArgumentOutOfRangeException(nameof(at), at, "A place in a sequence is zero or more seconds.");
        return Add(at, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!(seconds >= 0f) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A pause lasts zero or more seconds.");
        ThrowIfTimelineFixed("content");
        _lastStart = _length;
        _length += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfTimelineFixed("content");
        Place(new Entry(_length, null, callback));
        return this;
    }

    private Sequence Add(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfTimelineFixed("content");
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot play inside itself.", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("The tween has already ended and cannot join a sequence.", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("The tween already plays inside a sequence.", nameof(tween));
        if (tween.HasBegun) throw new ArgumentException("The tween has already started playing on its own; add tweens to a sequence in the frame they are made.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("An endless tween cannot play inside a sequence: the sequence would never go on.", nameof(tween));
        tween.Parent = this;
        Place(new Entry(at, tween, null));
        _length = Math.Max(_length, at + tween.TotalLength);
        return this;
    }

    /// <summary>Keeps the entries in time order, later additions after earlier ones at the same time.</summary>
    private void Place(Entry entry)
    {
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].At > entry.At) index--;
        _entries.Insert(index, entry);
        _lastStart = entry.At;
    }

    private protected override void Begin()
    {
    }

    private protected override void Render(long loop, double position)
    {
        // Only a parent playing backward takes a nested sequence to an earlier loop.
        if (loop < _loop) ShowStart();
        while (_loop < loop)
        {
            PlayTo(LoopEnd(_loop));
            if (HasEnded) return;
            // Loops skipped by a long step have nothing to show; the one before the target still plays in full.
            _loop = loop - _loop > 1 ? loop - 1 : _loop + 1;
            if (LoopMode == LoopMode.Restart) RewindEntries();
            else PlayTo(LoopStart(_loop));
            if (HasEnded) return;
        }
        PlayTo(IsBackward(loop) ? _length - position : position);
    }

    private protected override void ShowStart()
    {
        RewindEntries();
        _loop = 0;
    }

    internal override void Reset()
    {
        base.Reset();
        foreach (var entry in _entries) entry.Tween?.Reset();
        _loop = 0;
        _head = 0;
        _headAtStart = true;
    }

    private protected override void OnClosed(TweenState state)
    {
        foreach (var entry in _entries)
            if (entry.Tween is { IsActive: true } child) child.Close(state);
    }

    private bool IsBackward(long loop) => LoopMode == LoopMode.Yoyo && (loop & 1) == 1;

    private double LoopStart(long loop) => IsBackward(loop) ? _length : 0;

    private double LoopEnd(long loop) => IsBackward(loop) ? 0 : _length;

    private void RewindEntries()
    {
        for (var i = _entries.Count - 1; i >= 0; i--) _entries[i].Tween?.Rewind();
        _head = 0;
        _headAtStart = true;
    }

    private void PlayTo(double head)
    {
        var from = _head;
        _head = head;
        if (head >= from) PlayForward(from, head);
        else PlayBackward(from, head);
    }

    private void PlayForward(double from, double to)
    {
        var includeFrom = _headAtStart;
        _headAtStart = false;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.At > to) break;
            if (entry.Tween is { } child)
            {
                var local = Math.Min(to - entry.At, child.TotalLength);
                if (child.Playhead != local || !child.Visited) child.Seek(local);
            }
            else if (entry.At > from || (includeFrom && entry.At == from))
            {
                Invoke(entry.Callback, "sequence");
            }
            if (HasEnded) return;
        }
    }

    // Backward runs later entries first, so where several touch one value the earliest one shows last.
    private void PlayBackward(double from, double to)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (entry.Tween is { } child)
            {
                var local = Math.Clamp(to - entry.At, 0, child.TotalLength);
                if (child.Playhead != local) child.Seek(local);
            }
            else if (entry.At >= to && entry.At < from)
            {
                Invoke(entry.Callback, "sequence");
            }
            if (HasEnded) return;
        }
    }

    private readonly record struct Entry(double At, Tween? Tween, Action? Callback);
}
