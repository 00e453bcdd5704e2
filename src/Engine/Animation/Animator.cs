using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object and its named children.
/// The pose is written after LateUpdate; a curve drives only the property it names. A disabled
/// animator writes nothing, so the object keeps its last pose. Enabling starts the default state.
/// </summary>
public sealed class Animator : Component, ISlotted
{
    public AnimatorController? Controller;

    /// <summary>Multiplies the speed of every state and of fades.</summary>
    public float Speed = 1f;

    private CompiledController? _compiled;
    private AnimatorController? _compiledFor;
    private Transform?[] _targets = Array.Empty<Transform?>();
    private PoseValue[] _snapshot = Array.Empty<PoseValue>();
    private bool[] _frozenDriven = Array.Empty<bool>();
    private bool[] _triggers = Array.Empty<bool>();
    private bool _bound;

    // The state playing, or the state being left while a fade runs.
    private int _state = -1;
    private float _time;

    // The state being faded into; -1 when no fade runs.
    private int _next = -1;
    private float _nextTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    // When a fade interrupts another, the blended pose at that moment is the source.
    private bool _fromFrozen;

    private List<int>? _warned;
    private int _slot = -1;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    /// <summary>FNV-1a (32-bit) over the UTF-8 bytes of the name: the same number on every run and machine.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        Span<byte> utf8 = stackalloc byte[4];
        // Rune enumeration encodes a lone surrogate as U+FFFD, exactly as Encoding.UTF8 does.
        foreach (var rune in name.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++)
            {
                hash ^= utf8[i];
                hash *= 16777619;
            }
        }
        return unchecked((int)hash);
    }

    /// <summary>The state playing, or during a fade the state being faded into; 0 when there is none.</summary>
    public int CurrentStateHash
    {
        get
        {
            int s = ShownState;
            return s >= 0 && _compiled is not null ? _compiled.States[s].Hash : 0;
        }
    }

    public string CurrentStateName
    {
        get
        {
            int s = ShownState;
            return s >= 0 && _compiled is not null ? _compiled.States[s].Name : "";
        }
    }

    /// <summary>Time in the current state as a fraction of its length; it keeps counting past 1 (loops, held ends).</summary>
    public float NormalizedTime
    {
        get
        {
            int s = ShownState;
            if (s < 0 || _compiled is null) return 0f;
            return (_next >= 0 ? _nextTime : _time) / _compiled.States[s].Length;
        }
    }

    /// <summary>
    /// Where the current state's clip stands, as a fraction (0..1) of its length: wrapped when the
    /// state loops, held at its end when it does not.
    /// </summary>
    public float CurrentClipProgress
    {
        get
        {
            int s = ShownState;
            if (s < 0 || _compiled is null) return 0f;
            var state = _compiled.States[s];
            return state.ClipTime(_next >= 0 ? _nextTime : _time) / state.Length;
        }
    }

    public bool IsInTransition => _next >= 0;

    private int ShownState => _next >= 0 ? _next : _state;

    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) =>
        Play(StringToHash(stateName), stateName, layer, normalizedTime);

    /// <summary>Jumps to a state at a normalised time; playing the current state again restarts it.</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f) => Play(stateHash, null, layer, normalizedTime);

    private void Play(int stateHash, string? stateName, int layer, float normalizedTime)
    {
        if (!CheckLayer(layer) || !EnsureCompiled(warn: true)) return;
        int index = _compiled!.FindState(stateHash);
        if (index < 0) { WarnUnknownState(stateHash, stateName); return; }
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        JumpTo(index, normalizedTime * _compiled.States[index].Length);
    }

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = 0) =>
        CrossFade(StringToHash(stateName), stateName, normalizedTransitionDuration, layer);

    /// <summary>Blends from the current pose to the target state, which starts from its beginning, over duration x its length.</summary>
    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = 0) =>
        CrossFade(stateHash, null, normalizedTransitionDuration, layer);

    private void CrossFade(int stateHash, string? stateName, float normalizedTransitionDuration, int layer)
    {
        if (!CheckLayer(layer) || !EnsureCompiled(warn: true)) return;
        int index = _compiled!.FindState(stateHash);
        if (index < 0) { WarnUnknownState(stateHash, stateName); return; }
        if (_next == index) return; // already on its way there
        StartFade(index, normalizedTransitionDuration);
    }


    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);

    private void SetTrigger(int hash, string? name)
    {
        if (!EnsureCompiled(warn: true)) return;
        int index = _compiled!.FindTrigger(hash);
        if (index < 0)
        {
            WarnOnce(hash, $"Animator on '{GameObject.Transform.GetPath()}': {Controller!.Describe()} has no transition with trigger {Quote(hash, name)}; SetTrigger does nothing");
            return;
        }
        _triggers[index] = true;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int hash)
    {
        if (!EnsureCompiled(warn: false)) return;
        int index = _compiled!.FindTrigger(hash);
        if (index >= 0) _triggers[index] = false;
    }

    internal override void EngineEnable()
    {
        var rt = GameObject.Runtime;
        if (rt is null) return;
        rt.Animation.Add(this);
        _bound = false;
        if (EnsureCompiled(warn: false)) Restart();
    }

    internal override void EngineDisable()
    {
        GameObject.Runtime?.Animation.Remove(this);
    }

    /// <summary>One frame: fire triggers, move time on, write the pose.</summary>
    internal void Tick(float dt)
    {
        if (!EnsureCompiled(warn: false)) return;
        if (!_bound) Bind();
        var states = _compiled!.States;
        if (_state < 0 && _next < 0) return;

        FireTriggers();
        float step = dt * Speed;
        if (_next < 0)
        {
            _time += step * states[_state].Speed;
            ApplySingle();
            return;
        }
        if (!_fromFrozen) _time += step * states[_state].Speed;
        _nextTime += step * states[_next].Speed;
        _fadeElapsed += MathF.Abs(step);
        bool done = _fadeElapsed >= _fadeDuration;
        ApplyBlend(done ? 1f : _fadeElapsed / _fadeDuration);
        if (done)
        {
            _state = _next;
            _time = _nextTime;
            _next = -1;
            _fromFrozen = false;
        }
    }

    private void Restart()
    {
        Array.Clear(_triggers);
        _next = -1;
        _fromFrozen = false;
        _state = _compiled!.DefaultState;
        _time = 0f;
    }

    private void JumpTo(int index, float time)
    {
        _next = -1;
        _fromFrozen = false;
        _state = index;
        _time = time;
    }

    private void StartFade(int index, float normalizedDuration)
    {
        var states = _compiled!.States;
        float duration = float.IsFinite(normalizedDuration) ? normalizedDuration * states[index].Length : 0f;
        if (duration <= 0f || (_state < 0 && _next < 0))
        {
            JumpTo(index, 0f);
            return;
        }
        if (!_bound) Bind();
        int channels = _compiled.ChannelCount;
        if (_next >= 0)
        {
            // Interrupting a fade: freeze the pose as it stands and fade from that.
            for (int c = 0; c < channels; c++)
                _frozenDriven[c] = (_fromFrozen ? _frozenDriven[c] : states[_state].CurveOfChannel[c] is not null)
                    || states[_next].CurveOfChannel[c] is not null;
            _fromFrozen = true;
        }
        else _fromFrozen = false;
        CaptureSnapshot();
        _next = index;
        _nextTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    private void FireTriggers()
    {
        var transitions = _compiled!.Transitions;
        for (int i = 0; i < transitions.Length; i++)
        {
            var tr = transitions[i];
            if (!_triggers[tr.Trigger]) continue;
            int current = ShownState;
            if (tr.From >= 0 ? tr.From != current : tr.To == current) continue;
            _triggers[tr.Trigger] = false;
            StartFade(tr.To, tr.Duration);
            return;
        }
    }

    private void ApplySingle()
    {
        var state = _compiled!.States[_state];
        float clipTime = state.ClipTime(_time);
        var curves = state.CurveOfChannel;
        for (int c = 0; c < curves.Length; c++)
        {
            var curve = curves[c];
            if (curve is null) continue;
            var target = _targets[c];
            if (target is null || target.IsDestroyed) continue;
            Write(target, _compiled.ChannelProperties[c], curve.Sample(clipTime));
        }
    }

    private void ApplyBlend(float weight)
    {
        var compiled = _compiled!;
        var to = compiled.States[_next];
        var from = _fromFrozen ? null : compiled.States[_state];
        float toTime = to.ClipTime(_nextTime);
        float fromTime = from?.ClipTime(_time) ?? 0f;
        for (int c = 0; c < _targets.Length; c++)
        {
            var target = _targets[c];
            if (target is null || target.IsDestroyed) continue;
            var fromCurve = from?.CurveOfChannel[c];
            bool fromDriven = from is null ? _frozenDriven[c] : fromCurve is not null;
            var toCurve = to.CurveOfChannel[c];
            if (!fromDriven && toCurve is null) continue;
            // A side that does not drive this channel stands still at the pose the fade started from.
            var a = fromCurve is not null ? fromCurve.Sample(fromTime) : _snapshot[c];
            var b = toCurve is not null ? toCurve.Sample(toTime) : _snapshot[c];
            var property = compiled.ChannelProperties[c];
            PoseValue v;
            if (property == AnimProperty.Rotation) v = new PoseValue { Q = Quaternion.Slerp(a.Q, b.Q, weight) };
            else v = new PoseValue { V = Vector3.Lerp(a.V, b.V, weight) };
            Write(target, property, v);
        }
    }

    private void CaptureSnapshot()
    {
        var props = _compiled!.ChannelProperties;
        for (int c = 0; c < _targets.Length; c++)
        {
            var t = _targets[c];
            if (t is null) continue;
            _snapshot[c] = props[c] switch
            {
                AnimProperty.Position => new PoseValue { V = t.LocalPosition },
                AnimProperty.Rotation => new PoseValue { Q = t.LocalRotation },
                _ => new PoseValue { V = t.LocalScale },
            };
        }
    }

    // Unchanged values are not written, so a held pose does not mark the transforms as moved every frame.
    private static void Write(Transform t, AnimProperty property, in PoseValue v)
    {
        switch (property)
        {
            case AnimProperty.Position:
                if (t.LocalPosition != v.V) t.LocalPosition = v.V;
                break;
            case AnimProperty.Rotation:
                if (t.LocalRotation != v.Q) t.LocalRotation = v.Q;
                break;
            default:
                if (t.LocalScale != v.V) t.LocalScale = v.V;
                break;
        }
    }

    /// <summary>True when there is a compiled controller; a new or changed controller restarts from its default state.</summary>
    private bool EnsureCompiled(bool warn)
    {
        var controller = Controller;
        if (controller is null)
        {
            if (_compiled is not null) { _compiled = null; _compiledFor = null; _state = _next = -1; }
            if (warn) WarnOnce(0, $"Animator on '{GameObject.Transform.GetPath()}' has no controller; it does nothing");
            return false;
        }
        if (ReferenceEquals(controller, _compiledFor)) return true;
        var compiled = controller.Compiled;
        if (compiled.Problems.Count > 0 && !ReferenceEquals(compiled, _compiled))
        {
            var log = (GameObject.Runtime ?? EngineRuntime.Current)?.Log;
            if (log is not null && !compiled.Reported)
            {
                compiled.Reported = true;
                foreach (var p in compiled.Problems) log.Warning(p);
            }
        }
        _compiled = compiled;
        _compiledFor = controller;
        _triggers = new bool[compiled.TriggerHashes.Length];
        _bound = false;
        Restart();
        return true;
    }

    private void Bind()
    {
        var compiled = _compiled!;
        int n = compiled.ChannelCount;
        if (_targets.Length != n)
        {
            _targets = new Transform?[n];
            _snapshot = new PoseValue[n];
            _frozenDriven = new bool[n];
        }
        var root = GameObject.Transform;
        for (int c = 0; c < n; c++)
        {
            var path = compiled.ChannelPaths[c];
            var t = path.Length == 0 ? root : root.Find(path);
            _targets[c] = t;
            if (t is null)
                WarnOnce(StringToHash(path) ^ 0x5bd1e995, $"Animator on '{root.GetPath()}': {Controller!.Describe()} animates '{path}', which is not a child of this object");
        }
        _bound = true;
    }

    private bool CheckLayer(int layer)
    {
        if (layer is 0 or -1) return true;
        WarnOnce(unchecked(layer * 31 + 7), $"Animator on '{GameObject.Transform.GetPath()}': there is only layer 0, not layer {layer}");
        return false;
    }

    private void WarnUnknownState(int hash, string? name) =>
        WarnOnce(hash, $"Animator on '{GameObject.Transform.GetPath()}': {Controller!.Describe()} has no state {Quote(hash, name)}; Play and CrossFade do nothing");

    private static string Quote(int hash, string? name) => name is null ? $"with hash {hash}" : $"'{name}'";

    // One line per kind of mistake and animator: a tower firing every second must not flood the log.
    private void WarnOnce(int key, string message)
    {
        _warned ??= new List<int>(2);
        if (_warned.Contains(key)) return;
        _warned.Add(key);
        (GameObject.Runtime ?? EngineRuntime.Current)?.Log.Warning(message);
    }
}
