namespace Trellis.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares a parameter.</summary>
public enum ConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEquals,
}

[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    public ConditionMode mode;
    public float threshold;
}

[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>None: the state holds whatever pose the objects have.</summary>
    public AnimationClip? clip;
    public float speed = 1f;
    public List<StateHook> hooks = new();
}

[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves, or <see cref="AnimatorController.AnyState"/>.</summary>
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Waits until the state has played <see cref="exitTime"/> (normalised) before it may fire.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Blend time; transitions are instant, so this is kept for content only.</summary>
    public float duration;
    /// <summary>For any-state transitions: may fire while already in the target state.</summary>
    public bool canTransitionToSelf;
}

/// <summary>
/// States, parameters and transitions shared by every <see cref="Animator"/> that uses it.
/// Content fills it once; the runtime state lives on each animator.
/// </summary>
public sealed class AnimatorController : Asset
{
    public const string AnyState = "Any State";

    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    /// <summary>Where the animator starts; the first state when empty or unknown.</summary>
    public string defaultState = "";

    [NonSerialized] Compiled? compiled;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        var p = new AnimatorParameter { name = name, type = type, defaultFloat = defaultValue, defaultInt = (int)defaultValue, defaultBool = defaultValue != 0 };
        parameters.Add(p);
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, params StateHook[] hooks)
    {
        var s = new AnimatorState { name = name, clip = clip, hooks = hooks.ToList() };
        states.Add(s);
        if (defaultState.Length == 0) defaultState = name;
        return s;
    }

    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { from = from, to = to, conditions = conditions.ToList() };
        transitions.Add(t);
        return t;
    }

    public static AnimatorCondition When(string parameter, ConditionMode mode, float threshold = 0) =>
        new() { parameter = parameter, mode = mode, threshold = threshold };

    /// <summary>Forget the lookup tables after the lists were edited in place.</summary>
    public void Invalidate() => compiled = null;

    internal Compiled Compile()
    {
        var c = compiled;
        if (c != null && c.Matches(this)) return c;
        compiled = c = new Compiled(this);
        return c;
    }

    /// <summary>Lookups built once from the lists: names to indexes, transitions by state.</summary>
    internal sealed class Compiled
    {
        readonly int paramCount, stateCount, transitionCount;
        public readonly Dictionary<string, int> paramIndex = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
        public readonly Trans[][] byState;
        public readonly Trans[] fromAny;
        public readonly int defaultState;

        public Compiled(AnimatorController ac)
        {
            paramCount = ac.parameters.Count; stateCount = ac.states.Count; transitionCount = ac.transitions.Count;
            for (int i = 0; i < ac.parameters.Count; i++) paramIndex.TryAdd(ac.parameters[i].name, i);
            for (int i = 0; i < ac.states.Count; i++) stateIndex.TryAdd(ac.states[i].name, i);
            defaultState = stateIndex.TryGetValue(ac.defaultState, out var d) ? d : ac.states.Count > 0 ? 0 : -1;
            var lists = new List<Trans>[ac.states.Count];
            for (int i = 0; i < lists.Length; i++) lists[i] = new();
            var any = new List<Trans>();
            foreach (var t in ac.transitions)
            {
                if (!stateIndex.TryGetValue(t.to, out var to))
                {
                    Log.Error($"Animator controller '{ac.name}': transition to unknown state '{t.to}' ignored");
                    continue;
                }
                var conds = new Cond[t.conditions.Count];
                bool ok = true;
                for (int k = 0; k < conds.Length; k++)
                {
                    var cd = t.conditions[k];
                    if (!paramIndex.TryGetValue(cd.parameter, out var pi))
                    {
                        Log.Error($"Animator controller '{ac.name}': transition {t.from} -> {t.to} names unknown parameter '{cd.parameter}' and is ignored");
                        ok = false; break;
                    }
                    conds[k] = new Cond(pi, ac.parameters[pi].type, cd.mode, cd.threshold);
                }
                if (!ok) continue;
                var tr = new Trans(t, to, conds);
                if (t.from == AnyState) any.Add(tr);
                else if (stateIndex.TryGetValue(t.from, out var from)) lists[from].Add(tr);
                else Log.Error($"Animator controller '{ac.name}': transition from unknown state '{t.from}' ignored");
            }
            byState = lists.Select(l => l.ToArray()).ToArray();
            fromAny = any.ToArray();
        }

        public bool Matches(AnimatorController ac) =>
            ac.parameters.Count == paramCount && ac.states.Count == stateCount && ac.transitions.Count == transitionCount;
    }

    internal readonly record struct Cond(int param, AnimatorParameterType type, ConditionMode mode, float threshold);
    internal sealed record Trans(AnimatorTransition source, int to, Cond[] conditions);
}
