using System.Numerics;

namespace Trellis.Engine;

/// <summary>Setting a controller's parameters by name (the animator; a recorder in tests).</summary>
public interface IAnimatorParameters
{
    void SetBool(string name, bool value);
    void SetFloat(string name, float value);
    void SetInteger(string name, int value);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, the current state, its clip
/// applied to the object and its children, transitions and state hooks. Advances after the frame
/// tasks (frame step 6). Disabled, it holds its pose; enabled again, it goes on from the state it
/// is in. When its object is deactivated and activated again (a pooled piece) it starts over from
/// the default state with default parameters, unless <see cref="keepStateOnDeactivate"/> is set.
/// </summary>
public sealed class Animator : Component, IAnimatorParameters
{
    /// <summary>Shared with every clone; the runtime state is this animator's own.</summary>
    public AnimatorController? controller;
    public float speed = 1f;
    public bool keepStateOnDeactivate;

    AnimatorController? bound;
    AnimatorController.Compiled? compiled;
    float[] values = Array.Empty<float>();
    int state = -1;
    float stateTime;
    Binding[]?[] bindings = Array.Empty<Binding[]?>();
    bool resetPending;

    struct Binding
    {
        public Transform target;
        public int group; // 0 position, 1 euler, 2 scale, 3 colour
        public ClipCurve? c0, c1, c2, c3;
        public IColorTarget[] colours;
    }

    // ---- parameters ----

    public int parameterCount => Ready() ? values.Length : 0;

    int Index(string name, AnimatorParameterType type)
    {
        if (!Ready() || name == null || !compiled!.paramIndex.TryGetValue(name, out var i)) return -1;
        return bound!.parameters[i].type == type ? i : -1; // a value of another kind has no effect
    }

    public void SetInteger(string name, int value) { var i = Index(name, AnimatorParameterType.Int); if (i >= 0) values[i] = value; }
    public int GetInteger(string name) { var i = Index(name, AnimatorParameterType.Int); return i >= 0 ? (int)values[i] : 0; }
    public void SetFloat(string name, float value) { var i = Index(name, AnimatorParameterType.Float); if (i >= 0) values[i] = value; }
    public float GetFloat(string name) { var i = Index(name, AnimatorParameterType.Float); return i >= 0 ? values[i] : 0f; }
    public void SetBool(string name, bool value) { var i = Index(name, AnimatorParameterType.Bool); if (i >= 0) values[i] = value ? 1 : 0; }
    public bool GetBool(string name) { var i = Index(name, AnimatorParameterType.Bool); return i >= 0 && values[i] != 0; }
    public void SetTrigger(string name) { var i = Index(name, AnimatorParameterType.Trigger); if (i >= 0) values[i] = 1; }
    public void ResetTrigger(string name) { var i = Index(name, AnimatorParameterType.Trigger); if (i >= 0) values[i] = 0; }
    public bool HasParameter(string name) => Ready() && compiled!.paramIndex.ContainsKey(name);

    // ---- state ----

    /// <summary>The state the animator is in (the default state before its first step).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (!Ready()) return default;
        var s = state >= 0 ? state : compiled!.defaultState;
        return s < 0 ? default : Info(s);
    }

    public string currentStateName => GetCurrentAnimatorStateInfo().name ?? "";

    /// <summary>Transitions are instant, so never.</summary>
    public bool IsInTransition(int layerIndex = 0) => false;

    /// <summary>Jumps to a state (its hooks run); an unknown name changes nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Ready() || !compiled!.stateIndex.TryGetValue(stateName, out var s)) return;
        ChangeState(s, normalizedTime);
    }

    /// <summary>Back to the default state and parameters, as when first activated; no hooks run.</summary>
    public void Rebind()
    {
        bound = null;
        Ready();
    }

    bool Ready()
    {
        var c = controller;
        if (c == null) return false;
        var comp = c.Compile();
        if (!ReferenceEquals(c, bound) || !ReferenceEquals(comp, compiled))
        {
            bound = c;
            compiled = comp;
            values = new float[c.parameters.Count];
            bindings = new Binding[]?[c.states.Count];
            // Clips that move only this object are bound now: a pooled piece that enters one of its
            // states for the first time long after (a holder reused for another part) allocates nothing then.
            for (int s = 0; s < bindings.Length; s++)
                if (c.states[s].clip is { curves.Count: > 0 } clip && clip.curves.TrueForAll(static k => k == null || string.IsNullOrEmpty(k.path)))
                    bindings[s] = Bind(clip);
            ResetValues();
            state = -1;
            stateTime = 0;
        }
        return true;
    }

    void ResetValues()
    {
        var ps = bound!.parameters;
        for (int i = 0; i < values.Length; i++)
        {
            var p = ps[i];
            values[i] = p.type switch
            {
                AnimatorParameterType.Float => p.defaultFloat,
                AnimatorParameterType.Int => p.defaultInt,
                AnimatorParameterType.Bool => p.defaultBool ? 1 : 0,
                _ => 0,
            };
        }
    }

    protected internal override void OnActivated()
    {
        if (!resetPending) return;
        resetPending = false;
        if (bound != null) { ResetValues(); state = -1; stateTime = 0; }
    }

    protected internal override void OnDeactivated()
    {
        // Only the object going inactive starts over; switching the animator off keeps its place.
        if (!keepStateOnDeactivate && !sceneObject.activeInHierarchy) resetPending = true;
    }

    protected internal override void OnAdvance(float deltaTime)
    {
        if (!Ready()) return;
        if (state < 0)
        {
            if (compiled!.defaultState < 0) return;
            ChangeState(compiled.defaultState, 0f);
            if (!Running) return;
        }
        var st = bound!.states[state];
        stateTime += deltaTime * speed * st.speed;
        ApplyPose(state);
        TryTransition();
    }

    bool Running => enabled && !isDestroyed && ReferenceEquals(controller, bound);

    float Length(int s) => bound!.states[s].clip?.length ?? 0f;

    float NormalizedTime(int s)
    {
        var len = Length(s);
        return len > 0 ? stateTime / len : 1f; // a state without a clip is done at once
    }

    AnimatorStateInfo Info(int s)
    {
        var st = bound!.states[s];
        return new AnimatorStateInfo(st.name, s == state ? NormalizedTime(s) : 0f, Length(s), st.speed, st.clip?.loop ?? false);
    }

    void TryTransition()
    {
        var c = compiled!;
        var any = c.fromAny;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.to == state && !t.source.canTransitionToSelf) continue;
            if (Holds(t)) { Fire(t); return; }
        }
        var own = c.byState[state];
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i])) { Fire(own[i]); return; }
    }

    bool Holds(AnimatorController.Trans t)
    {
        if (t.source.hasExitTime && NormalizedTime(state) < t.source.exitTime) return false;
        var conds = t.conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            var k = conds[i];
            var v = values[k.param];
            bool ok = k.mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > k.threshold,
                ConditionMode.Less => v < k.threshold,
                ConditionMode.Equals => k.type == AnimatorParameterType.Int ? (int)v == (int)MathF.Round(k.threshold) : v == k.threshold,
                ConditionMode.NotEquals => k.type == AnimatorParameterType.Int ? (int)v != (int)MathF.Round(k.threshold) : v != k.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Fire(AnimatorController.Trans t)
    {
        foreach (var k in t.conditions)
            if (k.type == AnimatorParameterType.Trigger) values[k.param] = 0; // a trigger is used up by the transition it fires
        ChangeState(t.to, 0f);
    }

    void ChangeState(int to, float normalizedTime)
    {
        if (state >= 0)
        {
            var oldInfo = Info(state);
            var oldHooks = bound!.states[state].hooks;
            for (int i = 0; i < oldHooks.Count; i++)
            {
                try { oldHooks[i]?.OnStateExit(this, oldInfo, 0); }
                catch (Exception e) { Log.Error($"{this}: hook {oldHooks[i]?.GetType().Name} failed leaving '{oldInfo.name}': {e}"); }
            }
            if (!ReferenceEquals(controller, bound)) return;
        }
        state = to;
        stateTime = normalizedTime * Length(to);
        // The new state's first pose shows in this very frame (a piece that scales up starts at its first key).
        if (Running) ApplyPose(to);
        var info = Info(to);
        var hooks = bound!.states[to].hooks;
        for (int i = 0; i < hooks.Count; i++)
        {
            try { hooks[i]?.OnStateEnter(this, info, 0); }
            catch (Exception e) { Log.Error($"{this}: hook {hooks[i]?.GetType().Name} failed entering '{info.name}': {e}"); }
            if (!ReferenceEquals(controller, bound) || state != to) return;
        }
    }

    // ---- poses ----

    void ApplyPose(int s)
    {
        var clip = bound!.states[s].clip;
        if (clip == null || clip.curves.Count == 0) return;
        var bs = bindings[s] ??= Bind(clip);
        float t = stateTime;
        if (clip.length > 0) t = clip.loop ? Wrap(t, clip.length) : Math.Clamp(t, 0f, clip.length);
        else t = 0;
        for (int i = 0; i < bs.Length; i++)
        {
            ref var b = ref bs[i];
            var tf = b.target;
            if (tf.sceneObject.destroyed) continue;
            switch (b.group)
            {
                case 0: tf.localPosition = Eval(tf.localPosition, ref b, t); break;
                case 1: tf.localEulerAngles = Eval(tf.localEulerAngles, ref b, t); break;
                case 2: tf.localScale = Eval(tf.localScale, ref b, t); break;
                default:
                    var cs = b.colours;
                    if (cs.Length == 0) break;
                    var col = cs[0].color;
                    if (b.c0 != null) col.r = b.c0.Evaluate(t);
                    if (b.c1 != null) col.g = b.c1.Evaluate(t);
                    if (b.c2 != null) col.b = b.c2.Evaluate(t);
                    if (b.c3 != null) col.a = b.c3.Evaluate(t);
                    for (int k = 0; k < cs.Length; k++) cs[k].color = col;
                    break;
            }
        }
    }

    static float Wrap(float t, float len)
    {
        var r = t % len;
        if (r < 0) r += len;
        // The last key shows at whole rounds, so a loop that stops on its end pose looks finished.
        return r == 0 && t > 0 ? len : r;
    }

    static Vector3 Eval(Vector3 v, ref Binding b, float t)
    {
        if (b.c0 != null) v.X = b.c0.Evaluate(t);
        if (b.c1 != null) v.Y = b.c1.Evaluate(t);
        if (b.c2 != null) v.Z = b.c2.Evaluate(t);
        return v;
    }

    Binding[] Bind(AnimationClip clip)
    {
        var list = new List<Binding>(clip.curves.Count);
        foreach (var c in clip.curves)
        {
            if (c == null) continue;
            var target = string.IsNullOrEmpty(c.path) ? transform : transform.Find(c.path);
            if (target == null)
            {
                Log.Info($"Animator on '{name}': clip '{clip.name}' finds no object at '{c.path}'");
                continue;
            }
            int p = (int)c.property;
            int group = p / 3 >= 3 ? 3 : p / 3;
            int channel = group == 3 ? p - (int)AnimatedProperty.ColorR : p % 3;
            int at = -1;
            for (int i = 0; i < list.Count && at < 0; i++)
                if (list[i].target == target && list[i].group == group) at = i;
            var b = at >= 0 ? list[at] : new Binding { target = target, group = group, colours = Array.Empty<IColorTarget>() };
            if (group == 3 && b.colours.Length == 0) b.colours = target.sceneObject.GetComponents<IColorTarget>();
            switch (channel) { case 0: b.c0 = c; break; case 1: b.c1 = c; break; case 2: b.c2 = c; break; default: b.c3 = c; break; }
            if (at >= 0) list[at] = b; else list.Add(b);
        }
        return list.ToArray();
    }
}
