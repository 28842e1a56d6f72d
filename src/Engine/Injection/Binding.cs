namespace Engine.Injection;

internal enum BindingKind { Type, Instance, NewComponentOnNewObject, ComponentInHierarchy }

/// <summary>
/// One binding as built: what is made, under which contracts and id, and how. Read-only; what a
/// binding has made so far is kept by the resolver that owns it.
/// </summary>
internal sealed record Binding(
    BindingKind Kind,
    Type ConcreteType,
    IReadOnlyList<Type> Contracts,
    object? Id,
    object[] Arguments,
    string? ObjectName,
    bool Eager,
    object? Instance,
    int Order)
{
    public bool HasContract(Type t)
    {
        for (int i = 0; i < Contracts.Count; i++)
            if (Contracts[i] == t) return true;
        return false;
    }

    /// <summary>For error messages and the debugger: "#3 TtsQueue as ITtsQueue, TtsQueue (eager)".</summary>
    public override string ToString()
    {
        var text = $"#{Order} {ConcreteType.Name} as {string.Join(", ", Contracts.Select(c => c.Name))}";
        if (Id != null) text += $" with id '{Id}'";
        if (Kind == BindingKind.Instance) text += " (instance)";
        else if (Kind == BindingKind.NewComponentOnNewObject) text += $" (new component on '{ObjectName}')";
        else if (Kind == BindingKind.ComponentInHierarchy) text += " (found in the hierarchy)";
        if (Eager) text += " (eager)";
        return text;
    }
}
