using System.Collections;

namespace Engine.Tests;

/// <summary>
/// A component that writes every life point it receives to a shared journal as
/// "object.point", and can be given a hook to act (or throw) at any of them.
/// </summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Journal = new();

    /// <summary>Called after the journal line, with the point's name.</summary>
    public Action<Recorder, string>? Hook { get; set; }

    public string Tag => SceneObject.Name;

    public Routine Run(IEnumerator steps) => StartRoutine(steps);

    public void Note(string what) => Journal.Add(Tag + "." + what);

    protected override void OnCreate() => Point("create");

    protected override void OnEnable() => Point("enable");

    protected override void OnStart() => Point("start");

    protected override void OnUpdate() => Point("update");

    protected override void OnLateUpdate() => Point("late");

    protected override void OnDisable() => Point("disable");

    protected override void OnDestroy() => Point("destroy");

    protected override void OnApplicationQuit() => Point("quit");

    private void Point(string name)
    {
        Note(name);
        Hook?.Invoke(this, name);
    }
}
