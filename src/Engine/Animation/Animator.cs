namespace Engine;

/// <summary>Facts about an animator state handed to state behaviours.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length) { Name = name; NormalizedTime = normalizedTime; Length = length; }
    public string Name { get; }
    /// <summary>Time in the state as a fraction of its length (1 = one full play).</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool IsName(string name) => Name == name;
}

/// <summary>One state of an animator's state machine: a name, a length, the behaviours attached to it.</summary>
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Seconds one play of the state lasts.</summary>
    public float length = 1f;
    /// <summary>State entered when this one has played once; empty to stay.</summary>
    public string next = "";
    /// <summary>Behaviours told when the state is entered and left.</summary>
    public List<StateBehaviour> behaviours = new();
}

/// <summary>A behaviour attached to an animator state rather than to a scene object.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo info, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo info, int layerIndex) { }
}

/// <summary>
/// A small state machine with named parameters (booleans, floats, integers). States play for their
/// length and may move on to a next state; entering and leaving a state tells its behaviours.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorState> states = new();
    public string defaultState = "";
    public float speed = 1f;

    readonly Dictionary<string, bool> bools = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, int> ints = new();
    AnimatorState? current;
    float timeInState;

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.GetValueOrDefault(name);

    public AnimatorStateInfo CurrentState =>
        current is null ? default : new AnimatorStateInfo(current.name, current.length > 0 ? timeInState / current.length : 0, current.length);

    void Start()
    {
        if (current is null && defaultState.Length > 0) Play(defaultState);
    }

    /// <summary>Enters the named state now, leaving the current one.</summary>
    public void Play(string stateName)
    {
        var target = states.FirstOrDefault(s => s.name == stateName);
        if (target is null) { Log.Warning($"Animator on '{Owner.Name}' has no state named '{stateName}'."); return; }
        if (current is not null)
        {
            var leaving = CurrentState;
            foreach (var b in current.behaviours.ToArray()) b.OnStateExit(this, leaving, 0);
        }
        current = target;
        timeInState = 0;
        var entering = CurrentState;
        foreach (var b in target.behaviours.ToArray()) b.OnStateEnter(this, entering, 0);
    }

    void Update()
    {
        if (current is null) return;
        timeInState += GameTime.DeltaTime * speed;
        if (current.next.Length > 0 && current.length > 0 && timeInState >= current.length) Play(current.next);
    }
}
