namespace Dollworks.Platform;

/// <summary>An operation bound in scene data: a script on a target object, called by name with an optional integer.</summary>
public sealed class Binding
{
    public required SceneObject Target { get; init; }
    public required string Operation { get; init; }
    /// <summary>When set, only scripts of this type are called; otherwise every script of the target that has the operation.</summary>
    public Type? ScriptType { get; init; }
    public int? Argument { get; init; }

    /// <summary>Shows (arg 1) or hides (arg 0) the target without a script, as a pause button shows its panel.</summary>
    public const string SetActiveOperation = "SetActive";

    public bool IsSetActive => ScriptType is null && Operation == SetActiveOperation;

    public void Call(string handler)
    {
        if (IsSetActive) { Target.SetActive(Argument.GetValueOrDefault(1) != 0); return; }
        Target.Engine.Dispatcher.Send(Target, Operation, Argument, ScriptType, handler);
    }
    public override string ToString() => $"{(ScriptType is null ? "" : ScriptType.Name + ".")}{Operation} on '{Target.Path}'";
}
