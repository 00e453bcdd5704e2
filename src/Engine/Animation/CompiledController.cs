/*
 * Turns the designer's controller into index-based arrays, so that playback can look up states,
 * triggers and curves by number instead of by name. Build does the work in one pass over the
 * states and one over the transitions, with a short step between them that lays out each state's
 * curves by channel. Channels are numbered across the whole controller, so the same number means
 * the same object path and property in each state. Faulty data does not throw: Build reports it,
 * then skips the part or puts a usable value in its place. Later, ClipTime maps a state's running
 * time into its clip and Sample reads a curve there.
 */
using System.Numerics;

namespace MergeLine.Engine;

internal enum AnimProperty { Position, Rotation, Scale }

/// <summary>A pose value of one channel: a vector for position and scale, a quaternion for rotation.</summary>
internal struct PoseValue
{
    /// <summary>
    /// Build fills rotation curves' Rotations, so Sample sets only Q for them and only V for the
    /// others. The unused field stays all zero, which for Q is not the identity rotation, so read
    /// the one that fits the channel's property.
    /// </summary>
    public Vector3 V;
    public Quaternion Q;
}

/// <summary>A curve ready to sample: key times in order, vectors and (for rotations) quaternions.</summary>
internal sealed class CompiledCurve
{
    /// <summary>
    /// Index into ChannelPaths and ChannelProperties of the owning controller.
    /// </summary>
    public required int Channel;
    /// <summary>
    /// Never empty and in rising order, since Build rejects a curve without keys and sorts the
    /// rest; the search in Sample relies on both. Equal times may occur.
    /// </summary>
    public required float[] Times;
    public required Vector3[] Values;
    /// <summary>
    /// Parallel to Times and set only for rotation curves. The conversion from Euler values is done
    /// once in Build, so sampling only has to interpolate.
    /// </summary>
    public Quaternion[]? Rotations;

    /// <summary>
    /// Times before the first key or after the last hold that key's value. Keys that share a time
    /// make a step: with times 0, 1, 1, 2 and time 1 the search ends at index 2, so the later of
    /// the two keys wins.
    /// </summary>
    public PoseValue Sample(float time)
    {
        int n = Times.Length;
        int i, j;
        float u;
        if (n == 1 || time <= Times[0]) { i = j = 0; u = 0f; }
        else if (time >= Times[n - 1]) { i = j = n - 1; u = 0f; }
        else
        {
            // Largest i with Times[i] <= time; the ends were handled above, so i < n - 1.
            int lo = 0, hi = n - 1;
            // Times[lo] <= time < Times[hi] holds on each round, so the loop ends with the two
            // neighbouring keys around the time.
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (Times[mid] <= time) lo = mid; else hi = mid;
            }
            i = lo;
            j = lo + 1;
            float span = Times[j] - Times[i];
            u = span > 0f ? (time - Times[i]) / span : 1f;
        }
        var result = new PoseValue();
        // When i equals j the key's value is returned as it is, without interpolation.
        if (Rotations is not null) result.Q = i == j ? Rotations[i] : Quaternion.Slerp(Rotations[i], Rotations[j], u);
        else result.V = i == j ? Values[i] : Vector3.Lerp(Values[i], Values[j], u);
        return result;
    }
}

internal sealed class CompiledState
{
    public required string Name;
    /// <summary>
    /// Hash of Name from Animator.StringToHash, the value FindState compares.
    /// </summary>
    public required int Hash;
    /// <summary>
    /// Finite and above zero, because Build replaces other lengths by 1; ClipTime divides by it.
    /// </summary>
    public required float Length;
    public required bool Loop;
    /// <summary>
    /// Finite, but it may be zero or negative.
    /// </summary>
    public required float Speed;

    /// <summary>Per channel of the controller, the curve of this state that drives it, or null.</summary>
    public required CompiledCurve?[] CurveOfChannel;

    /// <summary>Clip time for a state time: wrapped when looping, held at the ends when not.</summary>
    public float ClipTime(float time)
    {
        // The remainder keeps the sign of the time, so a negative one is moved up by a length:
        // with Length 2, a time of 5 gives 1 and a time of -0.5 gives 1.5.
        if (Loop)
        {
            float t = time % Length;
            return t < 0f ? t + Length : t;
        }
        return time < 0f ? 0f : time > Length ? Length : time;
    }
}

/// <summary>
/// Trigger indexes TriggerHashes and TriggerNames, From and To index States. A From of -1 stands
/// for any state. Duration is finite and not negative.
/// </summary>
internal readonly record struct CompiledTransition(int Trigger, int From, int To, float Duration);

/// <summary>
/// An <see cref="AnimatorController"/> turned into arrays: the channels (object path and property)
/// that any state drives, each state's curves per channel, and transitions by index. Mistakes in the
/// data are collected in <see cref="Problems"/> and the faulty parts left out.
/// </summary>
internal sealed class CompiledController
{
    public required string[] ChannelPaths;
    public required AnimProperty[] ChannelProperties;
    public required CompiledState[] States;
    /// <summary>
    /// Index into States, or -1 when no usable state exists, so check it before indexing.
    /// </summary>
    public required int DefaultState;
    public required CompiledTransition[] Transitions;
    public required int[] TriggerHashes;
    public required string[] TriggerNames;
    public required List<string> Problems;
    /// <summary>The same problems as content problems, with the file and JSON path apart.</summary>
    public required List<ContentException> Faults;

    /// <summary>Set once the problems went to a log, so each is written once per run.</summary>
    public bool Reported;

    public int ChannelCount => ChannelPaths.Length;

    /// <summary>
    /// Returns -1 for an unknown hash. If two states share a hash, the first one is found.
    /// </summary>
    public int FindState(int hash)
    {
        var states = States;
        for (int i = 0; i < states.Length; i++)
            if (states[i].Hash == hash) return i;
        return -1;
    }

    /// <summary>
    /// Returns -1 when no kept transition uses the trigger, which includes triggers named only by
    /// transitions that Build skipped.
    /// </summary>
    public int FindTrigger(int hash)
    {
        var triggers = TriggerHashes;
        for (int i = 0; i < triggers.Length; i++)
            if (triggers[i] == hash) return i;
        return -1;
    }

    /// <summary>
    /// Null lists, names and clips in the source are treated as empty, so partly filled content
    /// still compiles. Skipped states take no index: if the source's States[0] is null, its
    /// States[1] becomes index 0 here, while problem texts keep the source's numbering.
    /// </summary>
    public static CompiledController Build(AnimatorController source)
    {
        var problems = new List<string>();
        var faults = new List<ContentException>();
        string file = source.Describe();
        // Adds each problem to both lists, which keeps them in the same order with equal counts.
        // The "$." prefix turns the place into a JSON path, as in "$.States[2].Name".
        void Problem(string where, string what)
        {
            problems.Add($"{file}: {where}: {what}");
            faults.Add(new ContentException(ContentProblemKind.Inconsistent, file, "$." + where, what));
        }

        var channelKeys = new List<(string path, AnimProperty prop)>();
        var states = new List<CompiledState>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var rawCurves = new List<List<CompiledCurve>>();

        var stateList = source.States ?? new List<AnimatorState>();
        for (int s = 0; s < stateList.Count; s++)
        {
            string where = $"States[{s}]";
            var state = stateList[s];
            if (state is null) { Problem(where, "is null"); continue; }
            var name = state.Name ?? "";
            if (name.Length == 0) { Problem(where + ".Name", "a state needs a name"); continue; }
            if (byName.ContainsKey(name)) { Problem(where + ".Name", $"a second state named '{name}' (ignored)"); continue; }
            int hash = Animator.StringToHash(name);
            // A clash is reported but the state is kept. Transitions still reach it, as they are
            // resolved by name, while a lookup by hash finds the earlier state.
            foreach (var other in states)
                if (other.Hash == hash) Problem(where + ".Name", $"'{name}' has the same hash as '{other.Name}'; rename one of them");

            var clip = state.Clip ?? new AnimationClip();
            float length = clip.Length;
            if (!(length > 0f) || !float.IsFinite(length))
            {
                Problem(where + ".Clip.Length", $"must be a positive number of seconds, found {length} (1 is used)");
                length = 1f;
            }
            // A speed that is not finite becomes 1 without a reported problem.
            float speed = float.IsFinite(state.Speed) ? state.Speed : 1f;

            var curves = new List<CompiledCurve>();
            var curveList = clip.Curves ?? new List<AnimationCurve>();
            for (int c = 0; c < curveList.Count; c++)
            {
                string cwhere = $"{where}.Clip.Curves[{c}]";
                var curve = curveList[c];
                if (curve is null) { Problem(cwhere, "is null"); continue; }
                if (!TryParseProperty(curve.Property, out var prop))
                {
                    Problem(cwhere + ".Property", $"'{curve.Property}' is not position, rotation or scale");
                    continue;
                }
                // Null keys are dropped silently; the curve is rejected only if none remain.
                var keys = new List<Keyframe>();
                foreach (var k in curve.Keys ?? new List<Keyframe>())
                    if (k is not null) keys.Add(k);
                if (keys.Count == 0) { Problem(cwhere + ".Keys", "a curve needs at least one key"); continue; }
                bool ordered = true;
                for (int k = 1; k < keys.Count; k++)
                    if (keys[k].Time < keys[k - 1].Time) ordered = false;
                if (!ordered)
                {
                    Problem(cwhere + ".Keys", "key times are not in order (sorted by time)");
                    // A stable sort keeps keys that share a time in the order the designer wrote them.
                    keys = keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToList();
                }
                var path = NormalizePath(curve.Path ?? "");
                // A linear search gives each path and property pair one number, in order of first
                // appearance. It comes after the checks above, so a curve rejected there leaves no
                // channel behind.
                int channel = channelKeys.IndexOf((path, prop));
                if (channel < 0) { channel = channelKeys.Count; channelKeys.Add((path, prop)); }
                // A repeated channel within one clip keeps the first curve. Its channel already
                // exists by then, so nothing was added for the ignored one.
                if (curves.Exists(x => x.Channel == channel))
                {
                    Problem(cwhere, $"a second {prop.ToString().ToLowerInvariant()} curve for '{path}' in this clip (ignored)");
                    continue;
                }
                var compiled = new CompiledCurve
                {
                    Channel = channel,
                    Times = keys.Select(k => k.Time).ToArray(),
                    Values = keys.Select(k => k.Value).ToArray(),
                };
                if (prop == AnimProperty.Rotation) compiled.Rotations = keys.Select(k => MathX.Euler(k.Value)).ToArray();
                curves.Add(compiled);
            }
            // The index is recorded just before the state is added, so it equals the state's place
            // in the list.
            byName[name] = states.Count;
            rawCurves.Add(curves);
            states.Add(new CompiledState
            {
                Name = name,
                Hash = hash,
                Length = length,
                Loop = state.Loop,
                Speed = speed,
                CurveOfChannel = Array.Empty<CompiledCurve?>(),
            });
        }

        // Channels are known only once every state is read; now give each state its per-channel table.
        for (int s = 0; s < states.Count; s++)
        {
            // Entries stay null for channels this state does not drive. If one state moves "Body"
            // and another scales it, both tables have two entries with one curve each.
            var table = new CompiledCurve?[channelKeys.Count];
            foreach (var c in rawCurves[s]) table[c.Channel] = c;
            states[s].CurveOfChannel = table;
        }

        // The first kept state is the fallback for an empty or unknown default name.
        int defaultState = states.Count > 0 ? 0 : -1;
        var defaultName = source.DefaultState ?? "";
        if (defaultName.Length > 0)
        {
            if (byName.TryGetValue(defaultName, out var d)) defaultState = d;
            else Problem("DefaultState", $"there is no state named '{defaultName}'" + (states.Count > 0 ? $" (starts in '{states[0].Name}')" : ""));
        }

        var triggerNames = new List<string>();
        var transitions = new List<CompiledTransition>();
        var transitionList = source.Transitions ?? new List<AnimatorTransition>();
        for (int t = 0; t < transitionList.Count; t++)
        {
            string where = $"Transitions[{t}]";
            var tr = transitionList[t];
            if (tr is null) { Problem(where, "is null"); continue; }
            var trigger = tr.Trigger ?? "";
            if (trigger.Length == 0) { Problem(where + ".Trigger", "a transition needs a trigger name"); continue; }
            if (!byName.TryGetValue(tr.To ?? "", out int to)) { Problem(where + ".To", $"there is no state named '{tr.To}'"); continue; }
            // An empty From never reaches the lookup, so -1 survives; an unknown name skips the
            // transition instead of letting it fire from any state.
            int from = -1;
            var fromName = tr.From ?? "";
            if (fromName.Length > 0 && !byName.TryGetValue(fromName, out from)) { Problem(where + ".From", $"there is no state named '{fromName}'"); continue; }
            float duration = tr.Duration;
            if (!float.IsFinite(duration) || duration < 0f)
            {
                Problem(where + ".Duration", $"must be 0 or more, found {duration} (0 is used)");
                duration = 0f;
            }
            // Transitions with the same trigger name share one index. Registering the name last
            // means that only kept transitions add triggers.
            int ti = triggerNames.IndexOf(trigger);
            if (ti < 0) { ti = triggerNames.Count; triggerNames.Add(trigger); }
            transitions.Add(new CompiledTransition(ti, from, to, duration));
        }

        return new CompiledController
        {
            ChannelPaths = channelKeys.Select(k => k.path).ToArray(),
            ChannelProperties = channelKeys.Select(k => k.prop).ToArray(),
            States = states.ToArray(),
            DefaultState = defaultState,
            Transitions = transitions.ToArray(),
            TriggerNames = triggerNames.ToArray(),
            TriggerHashes = triggerNames.Select(Animator.StringToHash).ToArray(),
            Problems = problems,
            Faults = faults,
        };
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "Position" is rejected, as is null.
    /// </summary>
    private static bool TryParseProperty(string? text, out AnimProperty property)
    {
        switch (text)
        {
            case "position": property = AnimProperty.Position; return true;
            case "rotation": property = AnimProperty.Rotation; return true;
            case "scale": property = AnimProperty.Scale; return true;
            default: property = default; return false;
        }
    }

    /// <summary>
    /// Spaces go first, then slashes at either end, so " /Body/Arm/ " and "Body/Arm" share a
    /// channel. Slashes inside the path are kept.
    /// </summary>
    private static string NormalizePath(string path) => path.Trim().Trim('/');
}
