namespace Engine.Animation;

public sealed partial class Animator
{
    [NonSerialized] private Playback _current;
    [NonSerialized] private Playback _previous;
    [NonSerialized] private bool _inTransition;
    [NonSerialized] private float _fadeElapsed;
    [NonSerialized] private float _fadeDuration;
    [NonSerialized] private int _resets;
    [NonSerialized] private bool _posed;
    private readonly List<ClipWeight> _weights = [];

    /// <summary>The state playing, or being faded to while <see cref="IsInTransition"/>; null before the controller is first used.</summary>
    public AnimatorState? CurrentState => _bound ? _current.State : null;

    /// <summary>How far <see cref="CurrentState"/> has played: 1 per pass through its motion.</summary>
    public float NormalizedTime => _bound ? _current.Time : 0f;

    public bool IsInTransition => _bound && _inTransition;

    /// <summary>One frame of playback: advance the states (firing events passed), finish or start a transition, write the pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (_controller is null) return;
        Bind();
        if (_current.State is null) return;
        if (_speed == 0f && _posed)
        {
            // Frozen: the pose last mixed goes back onto the bones as it was, without mixing it again. A
            // blend parameter or a transition taken now would move a pose the game has stopped on purpose.
            _pose!.Reapply();
            return;
        }
        var step = deltaTime * _speed;
        var resets = _resets;
        if (_inTransition) Advance(ref _previous, step);
        if (resets != _resets) return;
        Advance(ref _current, step);
        if (resets != _resets) return;
        if (_inTransition)
        {
            _fadeElapsed += step;
            if (_fadeElapsed >= _fadeDuration) _inTransition = false;
        }
        if (!_inTransition) TryTransition();
        WritePose();
    }

    private void EnterDefaultState()
    {
        _current = new Playback(_controller!.DefaultState, 0f);
        _inTransition = false;
    }

    private void Advance(ref Playback playback, float step)
    {
        if (step <= 0f) return;
        _weights.Clear();
        playback.State!.Motion.AddClipWeights(this, 1f, _weights);
        var length = 0f;
        foreach (var weight in _weights) length += weight.Weight * weight.Clip.Length;
        if (length <= 0f) return;
        var from = playback.Time;
        var to = from + step * playback.State.Speed / length;
        if (to <= from) return;
        var fresh = playback.Fresh;
        playback.Time = to;
        playback.Fresh = false;
        var resets = _resets;
        // The list is reused while posing, and an event may rebind the animator: walk a stable count.
        var count = _weights.Count;
        for (var i = 0; i < count && resets == _resets; i++)
            if (_weights[i].Weight > 0f) FireEvents(_weights[i].Clip, from, to, fresh);
    }

    /// <summary>Fires the clip's events passed between two normalized times, once for every pass through a looping clip.</summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool fresh)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        var resets = _resets;
        var firstPass = clip.IsLooping ? (int)MathF.Floor(from) : 0;
        var lastPass = clip.IsLooping ? (int)MathF.Floor(to) : 0;
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var at = pass + events[i].Time / clip.Length;
                if ((at > from || (fresh && at == from)) && at <= to) AnimationEventDispatcher.Send(this, clip, events[i]);
                if (resets != _resets) return;
            }
        }
    }

    // Index loops: the controller hands out read-only list interfaces, whose enumerators would be allocated every frame.
    private void TryTransition()
    {
        var anyState = _controller!.AnyStateTransitions;
        for (var i = 0; i < anyState.Count; i++)
        {
            var transition = anyState[i];
            if (!transition.CanTransitionToSelf && ReferenceEquals(transition.Destination, _current.State)) continue;
            if (Ready(transition))
            {
                Begin(transition);
                return;
            }
        }
        var own = _current.State!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Ready(own[i]))
            {
                Begin(own[i]);
                return;
            }
        }
    }

    private bool Ready(AnimatorStateTransition transition)
    {
        if (transition.HasExitTime && _current.Time < transition.ExitTime) return false;
        var conditions = transition.Conditions;
        var indices = transition.ParameterIndices;
        for (var i = 0; i < indices.Count; i++)
            if (!conditions[i].Holds(_values[indices[i]])) return false;
        return true;
    }

    private void Begin(AnimatorStateTransition transition)
    {
        foreach (var index in transition.ParameterIndices)
            if (_controller!.Parameters[index].Type == AnimatorControllerParameterType.Trigger) _values[index] = 0f;
        var next = new Playback(transition.Destination, 0f);
        _inTransition = transition.Duration > 0f;
        if (_inTransition)
        {
            _previous = _current;
            _fadeElapsed = 0f;
            _fadeDuration = transition.Duration;
        }
        _current = next;
    }

    private void WritePose()
    {
        var pose = _pose!;
        pose.Clear();
        var fade = _inTransition ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
        if (_inTransition) AddToPose(pose, _previous, 1f - fade);
        AddToPose(pose, _current, fade);
        pose.Apply();
        _posed = true;
    }

    private void AddToPose(PoseMixer pose, Playback playback, float weight)
    {
        _weights.Clear();
        playback.State!.Motion.AddClipWeights(this, weight, _weights);
        foreach (var clip in _weights) pose.Add(clip.Clip, clip.Clip.TimeAt(playback.Time), clip.Weight);
    }

    /// <summary>A state and how far it has played; a fresh one also fires the events at its very start.</summary>
    private struct Playback(AnimatorState? state, float time)
    {
        public AnimatorState? State = state;
        public float Time = time;
        public bool Fresh = true;
    }
}
