namespace Engine.Injection;

/// <summary>Fluent options of one binding while the container is being built.</summary>
public sealed class BindingBuilder
{
    private readonly BindingKind _kind;
    private readonly Type _concreteType;
    private readonly Type[] _contracts;
    private readonly object? _instance;
    private readonly string? _objectName;
    private object? _id;
    private object[] _arguments = Array.Empty<object>();
    private bool _eager;

    internal BindingBuilder(BindingKind kind, Type concreteType, Type[] contracts, object? instance = null, string? objectName = null)
    {
        _kind = kind;
        _concreteType = concreteType;
        _contracts = contracts;
        _instance = instance;
        _objectName = objectName;
    }

    /// <summary>Resolved only under this identifier.</summary>
    public BindingBuilder WithId(object id) { _id = id; return this; }

    /// <summary>Extra construction arguments, matched to constructor parameters by type.</summary>
    public BindingBuilder WithArguments(params object[] args) { _arguments = args; return this; }

    /// <summary>Created when the context starts rather than on first use.</summary>
    public BindingBuilder Eager() { _eager = true; return this; }

    internal Binding Build(int order) => new(_kind, _concreteType, _contracts, _id, _arguments, _objectName, _eager, _instance, order);
}
