namespace Updraft.Engine.Scenes;

/// <summary>
/// On one object, this behaviour's Start, FixedUpdate, Update and LateUpdate come before those of the
/// behaviours of the named types (and types derived from them), whatever order the object lists them in:
/// for a behaviour that feeds another what it reads in the same frame. Behaviours of other objects keep
/// the order their objects were made in; Awake and OnEnable keep the object's own order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RunsBeforeAttribute : Attribute
{
    public RunsBeforeAttribute(params Type[] others) => Others = others;

    public IReadOnlyList<Type> Others { get; }
}
