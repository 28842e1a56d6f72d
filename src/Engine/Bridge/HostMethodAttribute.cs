namespace Engine.Bridge;

/// <summary>
/// Marks a public instance method taking one string as a command the host may call by name. The
/// bridge calls nothing else: no property setter, no other public method, however it is named.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false, AllowMultiple = false)]
public sealed class HostMethodAttribute : Attribute
{
}
